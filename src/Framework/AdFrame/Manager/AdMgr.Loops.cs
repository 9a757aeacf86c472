// AdMgr: the looping banner, native and reward shows, their cancels and loop cool-downs.
using Engine;

namespace ZMR.AdFrame;

public partial class AdMgr
{
    public void LoopBanner()
    {
        RefreshLoopTimes();
        if (!LimitReady || CurLimit!.IsLoopPollEnabled(AdSlotType.LoopBanner))
        {
            if (LimitReady && !TryPassLoopSlotCd(AdSlotType.LoopBanner, LoopBannerTime, nameof(LoopBanner)))
            {
                return;
            }

            ShowBanner(AdSlotType.LoopBanner);
            if (LimitReady)
            {
                MarkLoopSlotCdShown(AdSlotType.LoopBanner);
            }
        }

        HasLoopBanner = true;
        CallLater(nameof(LoopBanner), LoopBannerTime);
    }

    public void LoopNative()
    {
        if (!hasEyeTip && Clock.Time > 180f)
        {
            hasEyeTip = true;
        }

        RefreshLoopTimes();
        var enabled = LimitReady ? CurLimit!.IsLoopPollEnabled(AdSlotType.LoopNative) : GgTierPlayStrategyResolver.IsLoopAutoPollEnabled(Timing);
        if (enabled && (!LimitReady || CurLimit!.CanShowSlot(AdSlotType.LoopNative)))
        {
            if (LimitReady && !TryPassLoopSlotCd(AdSlotType.LoopNative, LoopNativeTime, nameof(LoopNative)))
            {
                return;
            }

            if (SdkReady)
            {
                CurSdk!.ShowNativeAd(NativeType.Loop);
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

        HasLoopNative = true;
        CallLater(nameof(LoopNative), LoopNativeTime);
    }

    public void LoopReward()
    {
        RefreshLoopTimes();
        if (GgTierPlayStrategyResolver.IsLoopRewardAutoPollEnabled(Timing) && (!LimitReady || CurLimit!.CanShowSlot(AdSlotType.Reward)))
        {
            ShowReward(null);
        }

        HasLoopReward = true;
        CallLater(nameof(LoopReward), LoopRewardTime);
    }

    public void CancelLoopBanner()
    {
        HasLoopBanner = false;
        CancelCall(nameof(LoopBanner));
        Log.Info("CancelLoopBanner");
    }

    public void CancelLoopNative()
    {
        HasLoopNative = false;
        CancelCall(nameof(LoopNative));
        Log.Info("CancelLoopNative");
    }

    public void CancelLoopReward()
    {
        HasLoopReward = false;
        CancelCall(nameof(LoopReward));
        Log.Info("CancelLoopReward");
    }

    private bool TryPassLoopSlotCd(AdSlotType slot, float retryDelay, string tick)
    {
        var resolved = CurLimit!.GetResolvedSlotCd(slot);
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

    private static void SetLoopFlag(string tick)
    {
        switch (tick)
        {
            case nameof(LoopBanner):
                HasLoopBanner = true;
                break;
            case nameof(LoopNative):
                HasLoopNative = true;
                break;
            case nameof(LoopReward):
                HasLoopReward = true;
                break;
        }
    }

    private static void MarkLoopSlotCdShown(AdSlotType slot)
    {
        var resolved = CurLimit!.GetResolvedSlotCd(slot);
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
