// GameBehaviorMgr: the buyer and package checks, play-time count and behaviour reports; also the device id helpers.
using System.Collections;
using Engine;
using Engine.Data;
using Engine.Net;

namespace ZMR.AdFrame;

public sealed partial class GameBehaviorMgr
{
    private IEnumerator CheckBuyUser()
    {
        // The stored verdict is 1 for a buyer and 2 for anyone else; -1 means none is stored yet,
        // which leads to the network check. A stored 2 ends here without ResultStep, so no play
        // time is counted.
        switch (Prefs.GetInt(IS_MAILAING_KEY, -1))
        {
            case 2:
                IsBuyUser = false;
                yield break;
            case 1:
                IsBuyUser = true;
                ResultStep();
                yield break;
        }

        yield return CheckPackage();
    }

    /// <summary>
    /// Asks the service once and stores the verdict. A missing address, a network error and an
    /// unreadable answer all leave buyer false, so they are stored as 2 and the next start does not
    /// ask again.
    /// </summary>
    private IEnumerator CheckPackage()
    {
        var url = curBaseUrl + "?" + "pkg=" + NetQuery.Encode(packageName);
        Log.Info("[GameBehavior] Checking package config: " + url);
        var buyer = false;
        if (curBaseUrl.Length == 0)
        {
            Log.Error("[GameBehavior] Package config check failed: no usable address");
        }
        else
        {
            using var request = NetRequest.Get(url);
            yield return request.Send();
            if (request.Result is NetResult.ConnectionError or NetResult.ProtocolError)
            {
                Log.Error("[GameBehavior] Package config check failed: " + request.Error);
            }
            else
            {
                Log.Info("[GameBehavior] Package config response: " + request.Text);

                // An answer that is not JSON counts as a failed check, like a network error.
                if (Json.TryRead<JsonResponse>(request.Text, out var answer, out var error) && answer is not null)
                {
                    buyer = answer.code == 1;
                }
                else
                {
                    Log.Error("[GameBehavior] Package config check failed: the answer is not JSON: " + error);
                }
            }
        }

        // The verdict is stored and IsBuyUser set before ResultStep, which branches on it and
        // starts reports that check it again.
        Prefs.SetInt(IS_MAILAING_KEY, buyer ? 1 : 2);
        IsBuyUser = buyer;
        Prefs.Save();
        ResultStep();
    }

    private void ResultStep()
    {
        // Loading comes first so that saving writes back the stored counts rather than replacing
        // them; with nothing stored, it writes the current ones.
        LoadCounters();
        SaveCounters();
        Log.Info($"[GameBehavior] IsBuyUser: {(IsBuyUser ? "True" : "False")}");
        if (!IsBuyUser)
        {
            return;
        }

        StartRoutine(CountPlayTime());
        if (Prefs.GetInt(ACTIVE_KEY, 0) != 1)
        {
            Report("active");
            // The flag is set once the report has been started, without waiting for its answer, so
            // "active" is tried once per stored profile.
            Prefs.SetInt(ACTIVE_KEY, 1);
            Prefs.Save();
        }
    }

    private IEnumerator CountPlayTime()
    {
        while (true)
        {
            // n is the count before this tick, kept in Prefs so it carries on across starts. The
            // marks are therefore one below a full minute: n = 59 stores 60 and reports "time1", n
            // = 299 reports "time5" and n = 1799 reports "time30".
            var n = Prefs.GetInt(GAME_TIME_KEY, 0);
            Prefs.SetInt(GAME_TIME_KEY, n + 1);
            Prefs.Save();
            if (Array.IndexOf(TimeMarks, n) >= 0)
            {
                Report("time" + ((n + 1) / 60));
            }

            // Stops a little past the last mark. A later start still adds one before it reaches
            // this test and ends.
            if (n + 1 > 1810)
            {
                yield break;
            }

            yield return new WaitScaled(1f);
        }
    }

    public void LevelComplete(int levelNumber)
    {
        // The cap counts completions, up to ten, whatever the level. The mark test uses the
        // caller's number instead, so finishing level 1 twice under the cap reports "L1" twice.
        if (behaviorData.level_num > 9)
        {
            return;
        }

        behaviorData.level_num++;
        SaveCounters();
        if (Array.IndexOf(LevelMarks, levelNumber) >= 0)
        {
            Report("L" + levelNumber);
        }
    }

    public void VideoComplete()
    {
        // Lets the count reach 5, giving "vclick1" to "vclick5"; later videos are neither counted
        // nor reported.
        if (behaviorData.video_num > 4)
        {
            return;
        }

        behaviorData.video_num++;
        SaveCounters();
        Report("vclick" + behaviorData.video_num);
    }

    public void AdShow()
    {
        // Lets the count reach 22, which is the last entry of ScreenMarks.
        if (behaviorData.screen_num > 21)
        {
            return;
        }

        behaviorData.screen_num++;
        SaveCounters();
        if (Array.IndexOf(ScreenMarks, behaviorData.screen_num) >= 0)
        {
            Report("screen" + behaviorData.screen_num);
        }
    }

    public void AdClick()
    {
        // Stops after "click5". Clicks of non-buyers are counted too; SendReport is what drops
        // their reports.
        if (behaviorData.click_num > 4)
        {
            return;
        }

        behaviorData.click_num++;
        SaveCounters();
        Report("click" + behaviorData.click_num);
    }

    private void Report(string action)
    {
        // A routine needs a live, active entity; otherwise the action is dropped, not queued.
        if (IsAlive && Entity.Active)
        {
            StartRoutine(SendReport(action));
        }
    }

    private IEnumerator SendReport(string action)
    {
        // Checked when sending, so every action passes both conditions whichever counter raised
        // it.
        if (!IsBuyUser || !ConsentGiven)
        {
            Log.Info("[GameBehavior] Not a buy user, skip reporting");
            yield break;
        }

        var url = actionUrl + "?" + NetQuery.Build(("pkg", packageName), ("imei", userUUID), ("oaid", State.oaid), ("action", action), ("APPID", appId));

        // The query carries the user id and the OAID: the log shows only where the report goes and what it says.
        var shown = actionUrl + " action=" + action;
        Log.Info("[GameBehavior] Request URL: " + shown);
        using var request = NetRequest.Get(url);
        yield return request.Send();

        // The answer is never read, so one without content (204) says the report was taken as a 200 does.
        if (request.Result is NetResult.ConnectionError || (request.Result is NetResult.ProtocolError && request.Status != 204))
        {
            Log.Error("[GameBehavior] Request Failed:\nURL: " + shown + "\nError: " + request.Error);
        }
        else
        {
            Log.Info("[GameBehavior] Request Success:\nURL: " + shown + "\nResponse: " + request.Text);
        }
    }
}

/// <summary>The quick-game host's test OAID.</summary>
public static class HuaweiDeviceHelper
{
    /// <summary>
    /// Delivers the id within the call, so WaitForOaid finds it received and waits only for
    /// consent.
    /// </summary>
    public static void GetOAID() => GameBehaviorMgr.StaticReceiveOaid(TestOaid());

    public static void GetQGOaid() => GetOAID();

    /// <summary>
    /// The "N" format gives 32 hex digits without hyphens; the first 16 follow the 10-character
    /// prefix, making 26 characters, new on each call.
    /// </summary>
    internal static string TestOaid() => "test_oaid_" + Guid.NewGuid().ToString("N")[..16];
}

public static class HonorDeviceHelper
{
    public static void GetDeviceId() => GameBehaviorMgr.StaticReceiveOaid(HuaweiDeviceHelper.TestOaid());

    public static void GetQGOaid() => GetDeviceId();
}
