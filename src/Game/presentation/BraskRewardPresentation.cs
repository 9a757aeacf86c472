/*
 * Turns strike results into screen flash, camera kick and a step-by-step relic tally. Strike,
 * called through the subscription, queues the procs in the HUD column at once, then starts the
 * Tally routine, which presents them one after another on the anvil display and desk slots. One
 * tally runs at a time: a new strike, a deferred proc or Clear stops the current one. OnTick fades
 * the flash that OnGuiPass draws when the canvas HUD is off. Initialize must supply the room and
 * column first.
 */
using System.Collections;
using Engine;
using Engine.Gui;
using Engine.Rendering;

/// <summary>Strike flash, reward kick and relic-proc tally.</summary>
public class BraskRewardPresentation : Component
{
    public static readonly Rgba IdleFlashColor = new(1f, 0.72f, 0.29f, 1f);
    public static readonly Rgba BreakFlashColor = new(0.42f, 0.1f, 0.03f, 1f);
    public static readonly Rgba StrikeFlashColor = new(1f, 0.78f, 0.36f, 1f);

    private HalvBraskRoom? room;
    private Routine? tally;
    private BraskRelicProcHUD? hud;
    private float flash;
    private float feverAnnouncement;
    private Rgba flashColor = IdleFlashColor;
    private readonly BraskStrikeSubscription strikes;

    // The tally's waits are made once; a blow then allocates only its routine.
    private static readonly WaitScaled StartWait = new(0.07f);
    private static readonly WaitScaled GreatStartWait = new(0.13f);
    private static readonly WaitScaled StepWait = new(0.12f);
    private static readonly WaitScaled EndWait = new(0.35f);

    public BraskRewardPresentation()
    {
        strikes = new BraskStrikeSubscription(Strike);
    }

    public int PresentedProcs { get; private set; }

    public float FlashAlpha => flash;

    public Rgba FlashColor => flashColor;

    public bool Tallying => tally is { IsRunning: true };

    public BraskRelicProcHUD? Column => hud;

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        // An inactive component binds nothing yet; the room is stored, and OnEnabled binds it
        // later.
        strikes.Bind(ActiveAndEnabled ? owner : null);
        hud ??= Entity.Get<BraskRelicProcHUD>() ?? Entity.Add<BraskRelicProcHUD>();
        hud.Initialize(owner);
    }

    protected override void OnEnabled() => strikes.Bind(room);

    protected override void OnDisabled() => strikes.Bind(null);

    protected override void OnRemoved()
    {
        strikes.Bind(null);

        hud?.Clear();
    }

    public static string EffectLabel(BraskProc proc) => proc.text ?? string.Empty;

    public void Strike(BraskStrikeResult result)
    {
        // Ends the previous tally before its remaining steps or its CompleteTally can mix with the
        // new strike's.
        StopTally();
        var procs = result.procs ?? [];
        foreach (var proc in procs)
        {
            if (proc != null && !string.IsNullOrEmpty(proc.item))
            {
                hud?.Enqueue(proc);
            }
        }

        float kick;
        // A plain success on the start screen gets the same flash and kick as a great success.
        // This test comes before destroyed, which still decides the colour further down.
        if (result.outcome == BraskOutcome.GreatSuccess || (result.outcome == BraskOutcome.Success && room != null && room.StartScreenActive))
        {
            // The larger value is kept, so a weak flash never dims a stronger one still fading.
            flash = Math.Max(flash, 0.22f);
            kick = 0.72f;
        }
        else if (result.destroyed)
        {
            flash = Math.Max(flash, 0.065f);
            kick = 0.9f;
        }
        else
        {
            kick = 0.12f;
        }

        Kick(kick);
        flashColor = result.destroyed ? BreakFlashColor : StrikeFlashColor;
        tally = StartRoutine(Tally(result));
    }

    private IEnumerator Tally(BraskStrikeResult result)
    {
        PresentedProcs = 0;
        yield return result.outcome == BraskOutcome.GreatSuccess ? GreatStartWait : StartWait;
        foreach (var proc in result.procs ?? [])
        {
            // Stricter than the test in Strike: items without a definition are skipped too, so
            // they take no time and do not count in PresentedProcs.
            if (proc == null || string.IsNullOrEmpty(proc.item) || BraskEconomy.Item(proc.item) == null)
            {
                continue;
            }

            // Each step hits harder up to the sixth: flash rises from 0.05 to 0.11 and kick from
            // 0.18 to 0.53, then both stay level.
            var n = Math.Min(PresentedProcs, 5);
            room?.impactFeedback?.RelicBurst(proc.item);
            room?.anvilDisplay?.ShowProc(proc);
            PulseSlots(proc.item, null);
            flash = Math.Max(flash, 0.05f + (0.012f * n));
            Kick(0.18f + (0.07f * n));
            PresentedProcs++;
            yield return StepWait;
        }

        room?.anvilDisplay?.CompleteTally(result);
        // Three or more presented procs earn a closing flash and kick.
        if (PresentedProcs > 2)
        {
            flash = Math.Max(flash, 0.16f);
            Kick(0.9f);
        }

        yield return EndWait;
        // Drops the handle of the finished routine, so StopTally has nothing to stop.
        tally = null;
    }

    /// <summary>
    /// Shows a proc outside a strike and leaves a running tally alone; both the item and its
    /// secondary item pulse their slots.
    /// </summary>
    public void RelicNotice(BraskProc? proc)
    {
        if (proc == null)
        {
            return;
        }

        hud?.Enqueue(proc);
        PulseSlots(proc.item, proc.secondaryItem);
    }

    /// <summary>
    /// Stops the running tally first, so its later steps do not overwrite the deferred proc on the
    /// anvil display.
    /// </summary>
    public void DeferredProc(BraskProc proc)
    {
        StopTally();
        hud?.Enqueue(proc);
        room?.anvilDisplay?.ShowDeferredProc(proc);
        PulseSlots(proc.item, null);
    }

    public void FeverStarted()
    {
        room?.Get<BraskFeverPresentation>()?.Begin();
    }

    public void Clear()
    {
        StopTally();
        hud?.Clear();
        flash = 0f;
        feverAnnouncement = 0f;
        room?.Get<BraskFeverPresentation>()?.Clear();
    }

    private void StopTally()
    {
        if (tally != null)
        {
            StopRoutine(tally);
            tally = null;
        }
    }

    private void Kick(float strength) => room?.player?.RewardKick(strength);

    private void PulseSlots(string? id, string? second)
    {
        if (room == null || string.IsNullOrEmpty(id))
        {
            return;
        }

        var relics = room.Campaign.relics;
        for (var i = 0; i < room.deskSlots.Length; i++)
        {
            var slot = room.deskSlots[i];
            // Desk slots and campaign relics are paired by index. A missing or shorter relic array
            // makes the slot count as empty rather than fail.
            var held = relics != null && i < relics.Length ? relics[i]?.id : null;
            if (slot != null && !string.IsNullOrEmpty(held) && (held == id || (!string.IsNullOrEmpty(second) && held == second)))
            {
                slot.Pulse();
            }
        }
    }

    protected override void OnTick()
    {
        // Fades on unscaled time at 2.6 per second, so the 0.22 flash is gone in about 0.085 s
        // even while game time is slowed.
        flash = Math.Max(0f, flash - (2.6f * Clock.UnscaledDelta));
        feverAnnouncement = Math.Max(0f, feverAnnouncement - Clock.Delta);
    }

    protected override void OnGuiPass()
    {
        if (BraskHud.UseCanvas || room == null || room.runComplete || Overlay.Event.Kind != OverlayEventKind.Paint)
        {
            return;
        }

        var depth = Overlay.Depth;
        var colour = Overlay.Colour;
        // Depth and colour are shared overlay state, so both are saved above and restored after
        // the full-screen tint.
        Overlay.Depth = 100;
        if (flash > 0f)
        {
            Overlay.Colour = new Rgba(flashColor.r, flashColor.g, flashColor.b, flash);
            Overlay.Picture(new Rect2(0f, 0f, Overlay.ScreenWidth, Overlay.ScreenHeight), PixelTexture.White);
        }

        Overlay.Colour = colour;
        Overlay.Depth = depth;
    }
}
