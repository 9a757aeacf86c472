/*
 * Keeps a custom preset as plain fields for JSON; platform is compared as the enum's number, and a
 * null limitPara makes applying it do nothing.
 */
namespace ZMR.AdFrame;

/// <summary>One user-made preset as stored.</summary>
[Serializable]
public class AdLimitCustomPresetRecord
{
    public string id = string.Empty;
    public string displayName = string.Empty;
    public string description = string.Empty;
    public int platform;
    public int packType;
    public AdLimitPara? limitPara;
    public string author = string.Empty;
    public string createdAt = string.Empty;
}
