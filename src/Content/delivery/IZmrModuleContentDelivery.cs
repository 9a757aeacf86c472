namespace ZMR.AdFrame.Cdn;

/// <summary>Makes content modules ready and answers whether they are.</summary>
public interface IZmrModuleContentDelivery
{
    bool UseRemotePackages { get; }

    bool IsModuleReady(string moduleId);

    /// <summary>Completes when the module is ready; fails with a user-readable text when it cannot be made ready.</summary>
    Task EnsureModuleReadyAsync(string moduleId, Action<float>? progress);

    string ResolveModulePackageUrl(string moduleId);
}
