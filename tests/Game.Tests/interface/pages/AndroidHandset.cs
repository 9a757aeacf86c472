using Engine;
using Engine.Data;
using TestSupport;
using TestSupport.HostBridge;
using ZMR;
using ZMR.AdFrame;

namespace Game.Tests.Interface;

/// <summary>
/// The app on an Android handset of the Vivo channel: the shipped ad parameters built for that platform, and a
/// scripted host activity that the framework's Android wrapper speaks to. The host answers the start screen's ad
/// and game-centre initialisation, so the title follows as on a device; its rewarded videos end as
/// <see cref="FakeHost.Videos"/> says (silent until set).
/// </summary>
internal static class AndroidHandset
{
    private const int Channel = PlatformMessage.PLATFORM_VIVO;

    /// <summary>Installs the handset on a host before its first scene: the ad manager reads both once, when it starts.</summary>
    public static FakeHost Install(HeadlessHost host)
    {
        var shipped = Json.Read<AdParamScriptObject>(Assets.LoadText(AdParamScriptObject.ResourceName))!;
        shipped.GetAdParam()!.platform = Platform.VivoApk;
        host.Resources.Add(AdParamScriptObject.ResourceName, shipped);
        return new FakeHost { Channel = Channel }
            .ReplyTo((Channel * 100) + AndroidApkSdk.EVENT_INITAD)
            .ReplyTo((Channel * 100) + AndroidApkSdk.EVENT_INITGAMECENTER)
            .Install(host.World);
    }
}
