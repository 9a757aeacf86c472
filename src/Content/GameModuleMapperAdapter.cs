/*
 * Forwards both mapper calls unchanged to the game adapter given at construction, so a null key, a
 * result or an exception passes straight through.
 */
namespace ZMR.AdFrame.Cdn;

/// <summary>Serves a game's adapter as a module mapper.</summary>
public sealed class GameModuleMapperAdapter : IZmrCdnModuleMapper
{
    private readonly IZmrCdnGameModuleAdapter _adapter;

    public GameModuleMapperAdapter(IZmrCdnGameModuleAdapter adapter)
    {
        _adapter = adapter;
    }

    public string ResolveModuleId(object? moduleKey) => _adapter.ResolveModuleId(moduleKey);

    public bool IsMainPackageModule(object? moduleKey) => _adapter.IsMainPackageModule(moduleKey);
}
