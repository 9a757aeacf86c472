/*
 * Wraps a ZmrFetchableCdnDelivery so that a game can ask for content by its own TModule values as
 * well as by string id. Calls by id go through virtual members that a subclass may replace, while
 * typed calls go straight to the inner delivery's ForKey methods. GenericModuleMapper turns an
 * untyped key back into a TModule and asks the subclass's ToModuleId or IsMainModule.
 */
namespace ZMR.AdFrame.Cdn;

/// <summary>Base of a game's own delivery over its module type; it wraps a remote delivery.</summary>
public abstract class ZmrCdnGameDeliveryAdapter<TModule> : IZmrModuleContentDelivery
{
    private readonly ZmrFetchableCdnDelivery _inner;

    protected ZmrCdnGameDeliveryAdapter(ZmrCdnConfig? config)
    {
        // Runs before the subclass's constructor body, so ToModuleId and IsMainModule must not be
        // called through the mapper during construction.
        _inner = new ZmrFetchableCdnDelivery(config, new GenericModuleMapper(this));
    }

    public virtual bool UseRemotePackages => _inner.UseRemotePackages;

    public virtual bool IsModuleReady(string moduleId) => _inner.IsModuleReady(moduleId);

    public virtual Task EnsureModuleReadyAsync(string moduleId, Action<float>? progress) => _inner.EnsureModuleReadyAsync(moduleId, progress);

    public virtual string ResolveModulePackageUrl(string moduleId) => _inner.ResolveModulePackageUrl(moduleId);

    protected abstract string ToModuleId(TModule module);

    protected abstract bool IsMainModule(TModule module);

    public Task EnsureModuleReadyAsync(TModule module, Action<float>? progress) => _inner.EnsureModuleReadyForKeyAsync(module, progress);

    public bool IsModuleReady(TModule module) => _inner.IsModuleReadyForKey(module);

    public sealed class GenericModuleMapper : IZmrCdnModuleMapper
    {
        private readonly ZmrCdnGameDeliveryAdapter<TModule> _owner;

        public GenericModuleMapper(ZmrCdnGameDeliveryAdapter<TModule> owner)
        {
            _owner = owner;
        }

        /// <summary>
        /// A null key or a key of another type gives an empty id instead of a cast error.
        /// </summary>
        public string ResolveModuleId(object? moduleKey) => moduleKey is TModule module ? _owner.ToModuleId(module) : string.Empty;

        public bool IsMainPackageModule(object? moduleKey) => moduleKey is TModule module && _owner.IsMainModule(module);
    }
}
