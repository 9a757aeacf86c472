namespace ZMR.AdFrame.Cdn;

/// <summary>What a game implements to connect its own notion of a module to the loader.</summary>
public interface IZmrCdnGameModuleAdapter
{
    void BindDelivery(IZmrModuleContentDelivery delivery, IZmrCdnModuleMapper mapper);

    string ResolveModuleId(object? moduleKey);

    bool IsMainPackageModule(object? moduleKey);
}
