namespace ZMR.AdFrame.Cdn;

/// <summary>The regional content-network host that serves a project.</summary>
public enum ZmrFenkCdnRegion
{
    Shenzhen = 0,
    Xiamen = 1,
}
