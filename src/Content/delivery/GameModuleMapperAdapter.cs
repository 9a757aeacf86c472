/*
 * Forwards both mapper questions unchanged to a game's adapter, so the service can be handed a
 * mapper while the game implements only its own interface.
 */
namespace ZMR.AdFrame.Cdn;

/// <summary>Serves a game's adapter as a module mapper.</summary>
public sealed class GameModuleMapperAdapter : IZmrCdnModuleMapper
{
    private readonly IZmrCdnGameModuleAdapter adapter;

    public GameModuleMapperAdapter(IZmrCdnGameModuleAdapter adapter)
    {
        this.adapter = adapter;
    }

    public string ResolveModuleId(object? moduleKey) => adapter.ResolveModuleId(moduleKey);

    public bool IsMainPackageModule(object? moduleKey) => adapter.IsMainPackageModule(moduleKey);
}
