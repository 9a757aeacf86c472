namespace ZMR.AdFrame;

/// <summary>The authored ad-parameter asset ("广告参数SO"): the records and the one in use.</summary>
public sealed class AdParamScriptObject
{
    public const string ResourceName = "广告参数SO";

    public AdParam?[]? adParams = new AdParam?[1];
    public int currentParamIndex;

    /// <summary>The record in use; null when the list is missing or empty, the index is outside it, or the place is empty.</summary>
    public AdParam? GetAdParam()
    {
        if (adParams is null || currentParamIndex < 0 || currentParamIndex >= adParams.Length)
        {
            return null;
        }

        return adParams[currentParamIndex];
    }
}
