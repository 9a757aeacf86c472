// AdMgr: the looping banner, native and reward shows, their cancels and loop cool-downs.
using Engine;

namespace ZMR.AdFrame;

public partial class AdMgr
{
    /// <summary>
    /// One tick of the loop: it tries a show, then schedules itself by name, so the loop goes on
    /// even when nothing was shown.
    /// </summary>
    public void LoopBanner()
    {
        RefreshLoopTimes();
        if (!LimitReady || State.CurLimit!.IsLoopPollEnabled(AdSlotType.LoopBanner))
        {
            if (LimitReady && !TryPassLoopSlotCd(AdSlotType.LoopBanner, State.LoopBannerTime, nameof(LoopBanner)))
            {
                // TryPassLoopSlotCd has already set the flag and scheduled the retry; going on
                // would schedule this tick a second time.
                return;
            }

            ShowBanner(AdSlotType.LoopBanner);
            if (LimitReady)
            {
                MarkLoopSlotCdShown(AdSlotType.LoopBanner);
            }
        }

        State.HasLoopBanner = true;
        CallLater(nameof(LoopBanner), State.LoopBannerTime);
    }

    public void LoopNative()
    {
        // Latches once the clock is past 180 seconds and is tested only on these ticks.
        if (!State.hasEyeTip && Clock.Time > 180f)
        {
            State.hasEyeTip = true;
        }

        RefreshLoopTimes();
        // A live limit engine decides whether polling is on; without one the play timing does.
        var enabled = LimitReady ? State.CurLimit!.IsLoopPollEnabled(AdSlotType.LoopNative) : GgTierPlayStrategyResolver.IsLoopAutoPollEnabled(Timing);
        if (enabled && (!LimitReady || State.CurLimit!.CanShowSlot(AdSlotType.LoopNative)))
        {
            if (LimitReady && !TryPassLoopSlotCd(AdSlotType.LoopNative, State.LoopNativeTime, nameof(LoopNative)))
            {
                return;
            }

            if (SdkReady)
            {
                // Calls the wrapper directly because ShowNative returns early without a limit
                // engine, while this loop can run without one.
                State.CurSdk!.ShowNativeAd(NativeType.Loop);
            }

            if (LimitReady)
            {
                MarkLoopSlotCdShown(AdSlotType.LoopNative);
            }
            else
            {
                AdPlayTimingController.MarkLoopShown();
            }

            TryCoShowBannerAfterNative();
        }

        State.HasLoopNative = true;
        CallLater(nameof(LoopNative), State.LoopNativeTime);
    }

    public void LoopReward()
    {
        RefreshLoopTimes();
        if (GgTierPlayStrategyResolver.IsLoopRewardAutoPollEnabled(Timing) && (!LimitReady || State.CurLimit!.CanShowSlot(AdSlotType.Reward)))
        {
            // ShowReward tests and starts the slot's cool-down itself, so no loop check is needed
            // here; a refused show waits for the next tick.
            ShowReward(null);
        }

        State.HasLoopReward = true;
        CallLater(nameof(LoopReward), State.LoopRewardTime);
    }

    public void CancelLoopBanner()
    {
        State.HasLoopBanner = false;
        CancelCall(nameof(LoopBanner));
        Log.Info("CancelLoopBanner");
    }

    public void CancelLoopNative()
    {
        State.HasLoopNative = false;
        CancelCall(nameof(LoopNative));
        Log.Info("CancelLoopNative");
    }

    public void CancelLoopReward()
    {
        // ApplyPlayTimingFromParam reads this flag, so clearing it lets a later refresh start the
        // loop again.
        State.HasLoopReward = false;
        CancelCall(nameof(LoopReward));
        Log.Info("CancelLoopReward");
    }

    /// <summary>
    /// Needs a live limit engine. On refusal it also sets the loop's flag and schedules the retry,
    /// so the caller must simply return.
    /// </summary>
    private bool TryPassLoopSlotCd(AdSlotType slot, float retryDelay, string tick)
    {
        var resolved = State.CurLimit!.GetResolvedSlotCd(slot);
        bool passed;
        if (resolved.cd.HasCooldown)
        {
            passed = AdPlayTimingController.CanShowSlotCd(slot, resolved.cd.useSlotCd, resolved.cd.slotCdSeconds, resolved.group);
            if (!passed)
            {
                Log.Info($"{Tag} {AdSlotTypeUtility.GetDisplayName(slot)} 内置CD({resolved.cd.slotCdSeconds}s)冷却中，跳过展示");
            }
        }
        else
        {
            // Without a cool-down of its own, LoopNative falls back to the global loop cool-down,
            // while LoopBanner passes.
            passed = slot != AdSlotType.LoopNative || AdPlayTimingController.CanShowLoopCd;
            if (!passed)
            {
                Log.Info(Tag + " LoopNative 全局CD冷却中，跳过展示");
            }
        }

        if (!passed)
        {
            SetLoopFlag(tick);
            CallLater(tick, retryDelay);
        }

        return passed;
    }

    /// <summary>
    /// Stands in for the flag line the caller skips by returning early; other names change nothing.
    /// </summary>
    private static void SetLoopFlag(string tick)
    {
        switch (tick)
        {
            case nameof(LoopBanner):
                State.HasLoopBanner = true;
                break;
            case nameof(LoopNative):
                State.HasLoopNative = true;
                break;
            case nameof(LoopReward):
                State.HasLoopReward = true;
                break;
        }
    }

    /// <summary>
    /// Starts the same cool-down that TryPassLoopSlotCd tests, so the two must choose alike: the
    /// slot's own, else the global one for LoopNative, else none.
    /// </summary>
    private static void MarkLoopSlotCdShown(AdSlotType slot)
    {
        var resolved = State.CurLimit!.GetResolvedSlotCd(slot);
        if (resolved.cd.HasCooldown)
        {
            AdPlayTimingController.MarkSlotShown(slot, resolved.cd.useSlotCd, resolved.cd.slotCdSeconds, resolved.group);
        }
        else if (slot == AdSlotType.LoopNative)
        {
            AdPlayTimingController.MarkLoopShown();
        }
    }
}
