namespace ZMR.AdFrame;

/// <summary>The authoring tool's placeholder values for texts a build fills in.</summary>
public static class AdFrameDefaults
{
    public const string CompanyName = "克雷尔互动娱乐有限公司";
    public const string RegistrationNumber = "2026SR0000000";
    public const string StoreAppId = "100000000";
    public const string FeedContentId = "CONTENT00000000000";
}
