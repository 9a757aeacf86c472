/*
 * Adapts the shared Android wrapper to single device makers, mainly in how a login answer is
 * handled. LoginCallbackRecevie takes code 1 as success and passes it to AdMgr, and turns any
 * other code into AndroidLoginFail, which shows a maker's failure text through FailWithToast. Only
 * the Huawei class filters repeated answers, using the LoginSuccess flag inherited from BaseSdk.
 * The last three classes override nothing.
 */
using Engine;

namespace ZMR.AdFrame;

/// <summary>Huawei: one success counts; a late failure after it is ignored; the retry resends the account login.</summary>
public sealed class HwApkSdk : AndroidApkSdk
{
    public override void LoginAgain()
    {
        // Cleared before the message goes out; with the flag still set, the retry's success would
        // be dropped in LoginCallbackRecevie and a failure ignored.
        LoginSuccess = false;
        // The platform id fills the hundreds: for channel 3 the message number is 300 +
        // EVENT_LOGIN.
        SendVelkorMessageToPlatform((PlatformMessage.GetPlatformId() * 100) + EVENT_LOGIN, "Hw Platform Login");
    }

    public override void AndroidAdInitFail() => FailWithToast("初始化失败");

    public override void AndroidGameCenterInitFail() => FailWithToast("游戏中心初始化失败");

    public override void AndroidLoginFail() => FailWithToast("登录失败");

    public override void LoginCallbackRecevie(int code)
    {
        Log.Info("HwApkSdk Login Recevie" + code);
        if (code == 1)
        {
            // Starting with the flag false, the codes 1, 1, 0 raise one success: the second 1
            // finds the flag set, and the 0 is ignored below.
            if (!LoginSuccess)
            {
                LoginSuccess = true;
                AdMgr.RaiseLoginSuccess();
            }

            return;
        }

        if (LoginSuccess)
        {
            Log.Info("HwApkSdk ignore late login fail after success");
            return;
        }

        AndroidLoginFail();
    }
}

/// <summary>Honor: every success and every failure is reported.</summary>
public sealed class HonorApkSdk : AndroidApkSdk
{
    public override void AndroidAdInitFail() => FailWithToast("初始化失败");

    public override void AndroidGameCenterInitFail() => FailWithToast("游戏中心初始化失败");

    public override void AndroidLoginFail() => FailWithToast("登录失败");

    /// <summary>
    /// Keeps no state between calls, so the codes 1, 1, 0 give two successes and then a failure;
    /// listeners must cope with repeats.
    /// </summary>
    public override void LoginCallbackRecevie(int code)
    {
        Log.Info("HonorApkSdk Login Recevie" + code);
        if (code == 1)
        {
            AdMgr.RaiseLoginSuccess();
        }
        else
        {
            AndroidLoginFail();
        }
    }
}

/// <summary>Xiaomi: every outcome is reported; the retry runs the whole login chain again.</summary>
public sealed class XmApkSdk : AndroidApkSdk
{
    public override void LoginAgain() => Login();

    public override void AndroidAdInitFail() => FailWithToast("初始化失败");

    public override void AndroidGameCenterInitFail() => FailWithToast("游戏中心初始化失败");

    public override void AndroidLoginFail() => FailWithToast("登录失败");

    /// <summary>
    /// LoginSuccess is neither read nor set here, so a failure that arrives after a success still
    /// reaches AndroidLoginFail.
    /// </summary>
    public override void LoginCallbackRecevie(int code)
    {
        Log.Info("XmApkSdk Login Recevie" + code);
        if (code == 1)
        {
            AdMgr.RaiseLoginSuccess();
        }
        else
        {
            AndroidLoginFail();
        }
    }
}

public sealed class OppoApkSdk : AndroidApkSdk
{
    /// <summary>The more-games request.</summary>
    public static void GameCenterMore() => SendVelkorMessageToPlatform(EVENT_MORE, string.Empty);
}

public sealed class VivoApkSdk : AndroidApkSdk;

public sealed class OhayooSdk : AndroidApkSdk;
