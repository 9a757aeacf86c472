namespace ZMR.AdFrame.Cdn;

/// <summary>Turns a game's module key into a module id.</summary>
public interface IZmrCdnModuleMapper
{
    /// <summary>Empty when the key names no module.</summary>
    string ResolveModuleId(object? moduleKey);

    bool IsMainPackageModule(object? moduleKey);
}
