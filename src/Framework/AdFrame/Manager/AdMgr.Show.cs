// AdMgr: the shows of each ad kind (banner, reward, splash, native, insert, treasure) behind their slot cool-downs.
using Engine;

namespace ZMR.AdFrame;

public partial class AdMgr
{
    /// <summary>
    /// Tests for life as well as null, because the reference can outlast the component.
    /// </summary>
    private static bool LimitReady => State.CurLimit is not null && State.CurLimit.IsAlive;

    // Without a wrapper (a failed start-up) every show does nothing.
    private static bool SdkReady => State.CurSdk is not null && State.CurSdk.IsAlive;

    /// <summary>
    /// Treasure needs the limit engine: without one the answer is no, whereas rewards, splashes and
    /// inserts are let through.
    /// </summary>
    public bool CanShowTreasure(AdSlotType slot) => LimitReady && State.CurLimit!.CanShowSlot(slot);

    public bool ShouldShowTreasureOnStartGame() => CanShowTreasure(AdSlotType.StartTreasure);

    public bool ShouldShowTreasureOnResultOpen() => CanShowTreasure(AdSlotType.ResultTreasure);

    /// <summary>Passes without a limit engine or a cool-down; otherwise tests it and, when it passes, starts it.</summary>
    private static bool TryPassSlotCd(AdSlotType slot)
    {
        if (!LimitReady)
        {
            return true;
        }

        var resolved = State.CurLimit!.GetResolvedSlotCd(slot);
        if (!resolved.cd.HasCooldown)
        {
            return true;
        }

        if (!AdPlayTimingController.CanShowSlotCd(slot, resolved.cd.useSlotCd, resolved.cd.slotCdSeconds, resolved.group))
        {
            Log.Info($"{Tag} {AdSlotTypeUtility.GetDisplayName(slot)} 内置CD({resolved.cd.slotCdSeconds}s)冷却中，跳过展示");
            return false;
        }

        // Starts the cool-down before the ad is requested, so a request that shows nothing still
        // uses it up.
        AdPlayTimingController.MarkSlotShown(slot, resolved.cd.useSlotCd, resolved.cd.slotCdSeconds, resolved.group);
        return true;
    }

    public void ShowBanner(AdSlotType slot)
    {
        // TryPassSlotCd must stay last: it starts the cool-down when it passes, so testing it
        // earlier would spend the cool-down on a show the slot rules then refuse.
        if (!SdkReady || !LimitReady || !State.CurLimit!.CanShowSlot(slot) || !TryPassSlotCd(slot))
        {
            return;
        }

        State.CurSdk!.ShowBannerAd();
    }

    /// <summary>Asks for a rewarded video; <paramref name="onComplete"/> runs only when the host reports a completed view.</summary>
    public void ShowReward(Action? onComplete)
    {
        // A missing limit engine does not block rewards, unlike banners. A refused request returns
        // silently, so the caller must not wait for onComplete.
        if (!SdkReady || (LimitReady && !State.CurLimit!.CanShowSlot(AdSlotType.Reward)) || !TryPassSlotCd(AdSlotType.Reward))
        {
            return;
        }

        State.CurSdk!.Reward(onComplete);
    }

    public void ShowSplash()
    {
        if (!SdkReady || (LimitReady && !State.CurLimit!.CanShowSlot(AdSlotType.Splash)) || !TryPassSlotCd(AdSlotType.Splash))
        {
            return;
        }

        State.CurSdk!.ShowSplashAd();
    }

    public void ShowNative(NativeType type)
    {
        Log.Info($"{Tag} {BaseSdk.NativeName(type)} Native ");
        var slot = AdSlotTypeUtility.FromNativeType(type);
        // Native ads need both the wrapper and the limit engine; past this line CurLimit is known
        // to be alive.
        if (!SdkReady || !LimitReady || !State.CurLimit!.CanShowSlot(slot))
        {
            return;
        }

        var resolved = State.CurLimit.GetResolvedSlotCd(slot);
        // The loop slot uses its own cool-down when it has one, else the global loop cool-down,
        // which the automatic loop also uses. A manual loop show therefore delays the next
        // automatic one.
        if (slot == AdSlotType.LoopNative)
        {
            if (resolved.cd.HasCooldown)
            {
                if (!AdPlayTimingController.CanShowSlotCd(slot, resolved.cd.useSlotCd, resolved.cd.slotCdSeconds, resolved.group))
                {
                    Log.Info($"{Tag} LoopNative 内置CD({resolved.cd.slotCdSeconds}s)冷却中，跳过展示");
                    return;
                }

                AdPlayTimingController.MarkSlotShown(slot, resolved.cd.useSlotCd, resolved.cd.slotCdSeconds, resolved.group);
            }
            else
            {
                if (!AdPlayTimingController.CanShowLoopCd)
                {
                    Log.Info(Tag + " LoopNative 全局CD冷却中，跳过展示");
                    return;
                }

                AdPlayTimingController.MarkLoopShown();
            }
        }
        else
        {
            // Other slots are tested and marked without a look at HasCooldown, so the controller
            // also receives slots that have none.
            if (!AdPlayTimingController.CanShowSlotCd(slot, resolved.cd.useSlotCd, resolved.cd.slotCdSeconds, resolved.group))
            {
                Log.Info($"{Tag} {BaseSdk.NativeName(type)} 广告位CD({resolved.cd.slotCdSeconds}s)冷却中，跳过展示");
                return;
            }

            AdPlayTimingController.MarkSlotShown(slot, resolved.cd.useSlotCd, resolved.cd.slotCdSeconds, resolved.group);
        }

        State.CurSdk!.ShowNativeAd(type);
        // The banner goes through its own slot rules and cool-down, so it may be refused although
        // the native ad was requested.
        TryCoShowBannerAfterNative();
    }

    public void ShowInsert()
    {
        if (!SdkReady || (LimitReady && !State.CurLimit!.CanShowSlot(AdSlotType.Insert)))
        {
            return;
        }

        // The pattern tests for a slot cool-down and keeps the result for the lines below. The
        // else branch covers both a missing engine and a slot without one, and uses the shared
        // insert cool-down.
        if (LimitReady && State.CurLimit!.GetResolvedSlotCd(AdSlotType.Insert) is { cd.HasCooldown: true } resolved)
        {
            if (!AdPlayTimingController.CanShowSlotCd(AdSlotType.Insert, resolved.cd.useSlotCd, resolved.cd.slotCdSeconds, resolved.group))
            {
                Log.Info($"{Tag} 插屏 CD({resolved.cd.slotCdSeconds}s)冷却中，跳过展示");
                return;
            }

            AdPlayTimingController.MarkSlotShown(AdSlotType.Insert, resolved.cd.useSlotCd, resolved.cd.slotCdSeconds, resolved.group);
        }
        else
        {
            if (!AdPlayTimingController.CanShowInsert)
            {
                Log.Info(Tag + " 插屏 CD 冷却中，跳过展示");
                return;
            }

            AdPlayTimingController.MarkInsertShown();
        }

        State.CurSdk!.ShowInsertAd();
    }

    private void TryCoShowBannerAfterNative()
    {
        if (GgTierPlayStrategyResolver.IsNativeCoShowBannerEnabled(Timing))
        {
            // Uses the Banner slot, not LoopBanner, so the two are judged by separate slot
            // entries.
            ShowBanner(AdSlotType.Banner);
        }
    }

    /// <summary>Called each time the treasure window shows: an other native ad with it, at most once per 0.5 s of real time.</summary>
    public void TryShowOtherNativeOnTreasureShown()
    {
        if (!GgTierPlayStrategyResolver.IsTreasureShowOtherNativeEnabled(Timing))
        {
            return;
        }

        var now = Clock.UnscaledTime;
        // After a pass at 10.0, a call at 10.4 is dropped and one at 10.5 passes. Dropped calls do
        // not move the stored time, so steady calling cannot block the ad for good.
        if (now - State.lastTreasureOtherCoShowTime < 0.5f)
        {
            return;
        }

        // Stored before the show, so a native ad refused by its own rules still uses up the half
        // second.
        State.lastTreasureOtherCoShowTime = now;
        ShowNative(NativeType.Other);
    }
}
