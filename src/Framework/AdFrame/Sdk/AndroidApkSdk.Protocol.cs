// AndroidApkSdk: the message protocol with the host activity: sending, replies and the channel information.
using Engine;
using Engine.Data;

namespace ZMR.AdFrame;

public partial class AndroidApkSdk
{
    /// <summary>A reply of the host. Only the id and the first number are read.</summary>
    public sealed class CallbackMessage
    {
        public int iMsgId;
        public int iPararm1;
        public int iPararm2;
        public int iPararm3;
        public string strParam1 = string.Empty;
        public string strParam2 = string.Empty;
        public string strParam3 = string.Empty;
    }

    /// <summary>The host's "getInfo" answer.</summary>
    public sealed class PlatformInfo
    {
        public string mServertype = string.Empty;
        public int mChannel;
        public string mCompany = string.Empty;
        public string mQQ = string.Empty;
    }

    public static void SendVelkorMessageToPlatform(int id, string? text)
    {
        var activity = State.m_GameHelperJavaClass;
        if (activity is null)
        {
            Log.Error("SendVelkorMessageToPlatform: currentActivity 为空");
            return;
        }

        if (!IsMainActivityBridge(activity))
        {
            Log.Error("SendVelkorMessageToPlatform: 当前 Activity 不是 MainActivity（可能从 VelkorPlayerActivity 图标启动）。请卸载后重装，并从唯一入口进入；打包工具已修复 velkorLibrary 双 LAUNCHER 问题。");
            return;
        }

        Log.Info("SendVelkorMessageToPlatform in velkor:" + id);
        try
        {
            activity.Call(HostMethod, id, text);
        }
        catch (Exception e)
        {
            Log.Error("SendVelkorMessageToPlatform failed: " + e.Message);
        }
    }

    private static bool IsMainActivityBridge(Engine.HostBridge.IHostActivity activity)
    {
        try
        {
            return activity.ClassName?.Contains("MainActivity", StringComparison.Ordinal) == true;
        }
        catch (Exception e)
        {
            Log.Error("IsMainActivityBridge failed: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// A reply from the host. Its text fields may carry account data, so only the id and result code are
    /// logged, never the text itself.
    /// </summary>
    public void OnMessageFromPlatform2Velkor(string text)
    {
        if (!Json.TryRead<CallbackMessage>(text, out var message, out _) || message is null)
        {
            Log.Error("Failed to parse JSON: (" + (text?.Length ?? 0) + " characters)");
            return;
        }

        Log.Info("OnMessageFromPlatform2Velkor received msgId: " + message.iMsgId + " iPararm1: " + message.iPararm1);
        var code = message.iPararm1;
        switch (message.iMsgId % 100)
        {
            case EVENT_INITAD:
                State.AdInitCallback?.Invoke(code);
                break;
            case EVENT_INITGAMECENTER:
                State.GameCenterCallback?.Invoke(code);
                break;
            case EVENT_ADVIDEO:
                // One view pays once: a repeated or unsolicited reply finds the slot empty.
                var reward = State.AdVideoCallback;
                State.AdVideoCallback = null;
                reward?.Invoke(code);
                break;
            case EVENT_LOGIN:
                State.LoginCallback?.Invoke(code);
                break;
            default:
                Log.Error("AndroidApkSdk No EventId:" + (message.iMsgId % 100));
                break;
        }
    }

    /// <summary>Reads the host's channel information into <see cref="PlatformMessage"/>; empty when it cannot be had.</summary>
    public static string GetPlatformInfo()
    {
        string? text = null;
        try
        {
            text = State.m_GameHelperJavaClass?.Call("getInfo");
        }
        catch (Exception e)
        {
            Log.Error("获取平台信息失败: " + e.Message);
            return string.Empty;
        }

        if (string.IsNullOrEmpty(text))
        {
            Log.Error("获取平台信息失败");
            return string.Empty;
        }

        if (!Json.TryRead<PlatformInfo>(text, out var info, out _) || info is null)
        {
            Log.Error("解析平台信息失败: (" + text.Length + " characters)");
            return string.Empty;
        }

        PlatformMessage.mServertype = info.mServertype ?? string.Empty;
        PlatformMessage.mChannel = info.mChannel;
        PlatformMessage.mCompany = info.mCompany ?? string.Empty;
        PlatformMessage.mQQ = info.mQQ ?? string.Empty;
        return text;
    }
}
