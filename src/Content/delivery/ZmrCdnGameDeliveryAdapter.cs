/*
 * Lets a game ask for content by its own module type as well as by string id, passing both to one
 * wrapped remote delivery. Typed calls send the module as a key, which the nested mapper turns
 * back into an id through the subclass's two abstract methods.
 */
namespace ZMR.AdFrame.Cdn;

/// <summary>Base of a game's own delivery over its module type; it wraps a remote delivery.</summary>
public abstract class ZmrCdnGameDeliveryAdapter<TModule> : IZmrModuleContentDelivery
{
    private readonly ZmrFetchableCdnDelivery inner;

    protected ZmrCdnGameDeliveryAdapter(ZmrCdnConfig? config)
    {
        // The mapper receives this object before the subclass constructor body has run, so the
        // abstract methods must not be needed until construction ends.
        inner = new ZmrFetchableCdnDelivery(config, new GenericModuleMapper(this));
    }

    public virtual bool UseRemotePackages => inner.UseRemotePackages;

    public virtual bool IsModuleReady(string moduleId) => inner.IsModuleReady(moduleId);

    public virtual Task EnsureModuleReadyAsync(string moduleId, Action<float>? progress) => inner.EnsureModuleReadyAsync(moduleId, progress);

    public virtual string ResolveModulePackageUrl(string moduleId) => inner.ResolveModulePackageUrl(moduleId);

    protected abstract string ToModuleId(TModule module);

    protected abstract bool IsMainModule(TModule module);

    /// <summary>
    /// Goes straight to the wrapped delivery, so overriding the string overload does not change
    /// typed calls.
    /// </summary>
    public Task EnsureModuleReadyAsync(TModule module, Action<float>? progress) => inner.EnsureModuleReadyForKeyAsync(module, progress);

    public bool IsModuleReady(TModule module) => inner.IsModuleReadyForKey(module);

    public sealed class GenericModuleMapper : IZmrCdnModuleMapper
    {
        private readonly ZmrCdnGameDeliveryAdapter<TModule> owner;

        public GenericModuleMapper(ZmrCdnGameDeliveryAdapter<TModule> owner)
        {
            this.owner = owner;
        }

        /// <summary>
        /// A null key or one of another type gives an empty id instead of a failed cast.
        /// </summary>
        public string ResolveModuleId(object? moduleKey) => moduleKey is TModule module ? owner.ToModuleId(module) : string.Empty;

        public bool IsMainPackageModule(object? moduleKey) => moduleKey is TModule module && owner.IsMainModule(module);
    }
}
