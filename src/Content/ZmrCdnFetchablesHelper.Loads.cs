namespace ZMR.AdFrame.Cdn;

// Scene and asset loads through the content package.
public static partial class ZmrCdnFetchablesHelper
{
    // Thin shell: filled in by its owner.
    public static Task<bool> LoadSceneAsync(object? key, Action<float>? progress) => Task.FromResult(false);
}
