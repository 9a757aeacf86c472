/// <summary>The host a build targets: Rpk ids are the makers' mini-game hosts, Apk ids Android apps on their channels.</summary>
public enum Platform
{
    VivoRpk = 0,
    VivoApk = 1,
    OppoRpk = 2,
    OppoApk = 3,
    HwRpk = 4,
    HwApk = 5,
    XmRpk = 6,
    XmApk = 7,
    HonorRpk = 8,
    HonorApk = 9,
    Kwai = 10,
    TT = 11,
    TikTok = 12,
    Ohos = 13,
    Wx = 14,
    Blibli = 15,
    Editor = 100,
}

/// <summary>Package type: a paid-traffic package adds the attribution reporter.</summary>
public enum PackType
{
    正常包 = 0,
    买量包 = 1,
}
