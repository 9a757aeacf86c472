/*
 * Turns an AdParam into the JSON the Android host receives at start-up. ToBridgeJson calls From,
 * which copies the settings and passes each ad slot id through NormalizeAdSlotId, so an unset slot
 * reaches the host as an empty string rather than as null or a placeholder. It holds no state
 * beyond the fixed placeholder list.
 */
using Engine.Data;

namespace ZMR.AdFrame;

/// <summary>The configuration record handed to the Android host at start-up (message 95).</summary>
public sealed class AndroidAdParamBridgeDto
{
    /// <summary>
    /// Compared exactly, including case, after trimming.
    /// </summary>
    private static readonly string[] Placeholders =
    [
        "SplashId", "BannerId", "RewardVideoId", "TreasureRewardVideoId", "LoopNativeId",
        "OtherNativeId", "PauseNativeId", "ResultNativeId", "InsertId",
    ];

    public string projectName = string.Empty;
    public int platform;
    public string AppId = string.Empty;
    public string SplashId = string.Empty;
    public string BannerId = string.Empty;
    public string RewardVideoId = string.Empty;
    public string TreasureRewardVideoId = string.Empty;
    public string LoopNativeId = string.Empty;
    public string OtherNativeId = string.Empty;
    public string PauseNativeId = string.Empty;
    public string ResultNativeId = string.Empty;
    public string InsertId = string.Empty;
    /// <summary>
    /// Carries the same value as InsertId under a second spelling; From fills both from one
    /// variable, so keep them equal.
    /// </summary>
    public string InsertID = string.Empty;
    public string IconID = string.Empty;
    public string QRV_PKG = string.Empty;
    public string Changle = string.Empty;

    /// <summary>Blank, or one of the authoring tool's placeholders, gives empty; otherwise the trimmed id.</summary>
    public static string NormalizeAdSlotId(string? id)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            return string.Empty;
        }

        var trimmed = id.Trim();
        // For example, " BannerId " is trimmed, matches a placeholder and gives empty, while "
        // abc1 " gives "abc1".
        return Array.IndexOf(Placeholders, trimmed) >= 0 ? string.Empty : trimmed;
    }

    public static AndroidAdParamBridgeDto From(AdParam param)
    {
        // Normalized before the fallback is chosen, so a blank or placeholder reward id gives way
        // to the treasure reward id. If that is unset too, the field stays empty.
        var reward = NormalizeAdSlotId(param.RewardVideoId);
        var insert = NormalizeAdSlotId(param.InsertId).Trim();
        return new AndroidAdParamBridgeDto
        {
            projectName = param.projectName ?? string.Empty,
            platform = (int)param.platform,
            AppId = param.AppId ?? string.Empty,
            SplashId = NormalizeAdSlotId(param.SplashId),
            BannerId = NormalizeAdSlotId(param.BannerId),
            RewardVideoId = reward.Length > 0 ? reward : NormalizeAdSlotId(param.TreasureRewardVideoId),
            TreasureRewardVideoId = NormalizeAdSlotId(param.TreasureRewardVideoId),
            LoopNativeId = NormalizeAdSlotId(param.LoopNativeId),
            OtherNativeId = NormalizeAdSlotId(param.OtherNativeId),
            PauseNativeId = NormalizeAdSlotId(param.PauseNativeId),
            ResultNativeId = NormalizeAdSlotId(param.ResultNativeId),
            InsertId = insert,
            InsertID = insert,
            QRV_PKG = param.QRV_PKG ?? string.Empty,
            Changle = param.Changle ?? string.Empty,
        };
    }

    /// <summary>
    /// A null record still gives valid JSON, an object without fields.
    /// </summary>
    public static string ToBridgeJson(AdParam? param) => param is null ? "{}" : Json.Write(From(param));
}
