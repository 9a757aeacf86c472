/*
 * Plays the opening as one coroutine over the room's camera, dragon and furnace. Begin records the
 * home view and the state to restore, then starts FullOpening or, from a checkpoint, Resume; both
 * lead through StarterChoice, where a relic is still owed, to Finish, which gives control back.
 * Input handlers do not drive the script directly: they set fields such as advance and choice that
 * the waiting coroutine reads each frame. Skip is the exception, replacing the running coroutine
 * with Finish. Steps that alter the room rely on RestoreEnvironment to undo them if they are
 * interrupted.
 */
using System.Collections;
using Engine;
using Engine.Text;

// BraskOpeningTutorial is split by concern:
//   BraskOpeningTutorial.Dialogue.cs: the script's lines, their typing, advance and choice, and the camera's focus tweens.
//   BraskOpeningTutorial.Environment.cs: the dimmed furnace and its restore, the view's shake, and the fallback dialogue box drawing.
/// <summary>
/// The scripted opening of every new run: the dragon talks the player through the smithy, offers a free starter
/// relic and hands over to play. It runs on the scaled clock, so the pause menu halts it.
/// </summary>
public sealed partial class BraskOpeningTutorial : Component
{
    private const string VoiceName = "Opening / dragon murmur";

    /// <summary>
    /// Remembers a skip asked for around the relic choice; it is read after the choice to pick
    /// Finish over ContractEnding.
    /// </summary>
    private bool skipAfterChoice;
    private string lineId = string.Empty;
    private HalvBraskRoom? room;
    private BraskDragonMurmur? voice;
    private Routine? sequence;
    /// <summary>
    /// The view at the moment Begin ran. The camera returns here at the end, each checkpoint stores
    /// it, and Toward and Frontal use it to tell which side the player is on.
    /// </summary>
    private Vec3 homePosition;
    private Quat homeRotation = Quat.Identity;
    private float homeFov = 60f;
    private bool finishing;
    /// <summary>
    /// Raised by Advance and lowered at the start of each Say, so a press for one line cannot carry
    /// over to the next.
    /// </summary>
    private bool advance;
    /// <summary>
    /// The confirmed answer: 0 yes, 1 no, -1 while waiting. The highlighted but unconfirmed one is
    /// kept apart in selected.
    /// </summary>
    private int choice = -1;
    private int readyFrame = -1;
    private int selected = -1;

    /// <summary>The answer picked with A or D while choosing (0 yes, 1 no), −1 before one is picked.</summary>
    public int SelectedAnswer => selected;
    private float black = 1f;
    /// <summary>
    /// Runs from 0 closed to 1 open, and OnGuiPass draws it as eyelids during the PlayerWake stage
    /// alone.
    /// </summary>
    private float eyeOpen;
    /// <summary>
    /// The length in seconds of the current shake, with 0 meaning none; shakeAge counts up towards
    /// it.
    /// </summary>
    private float shake;
    private float shakeAge;
    private float revealProgress;
    private string korean = string.Empty;
    private string english = string.Empty;
    private Rgba quotaColor = Rgba.White;
    private Vec3 eyePosition;
    private Vec3 eyeScale = Vec3.One;
    private Vec3 eyeSurfaceScale = Vec3.One;
    /// <summary>
    /// Stays null when the room offers no text for the quota; Walkthrough then speaks the quota
    /// line without a shot of its own.
    /// </summary>
    private WorldText? quotaDisplay;

    public event Action<string>? StageChanged;

    public bool Active { get; internal set; }

    public bool Choosing { get; private set; }

    public bool Ready { get; private set; }

    /// <summary>
    /// Read from the saved progress once in Begin and kept for that opening.
    /// </summary>
    public bool CanSkip { get; private set; }

    public bool SelectingRelic { get; private set; }

    public string Stage { get; private set; } = "Idle";

    public int VisibleCharacters { get; private set; }

    public bool Finishing => finishing;

    public float BlackAmount => black;

    public float EyeOpen => eyeOpen;

    public string StageName => Stage;

    /// <summary>
    /// When this is not null, room and view are not null either; code that checks it relies on that
    /// to reach the view directly.
    /// </summary>
    private Xform? Cam => room?.view?.Xform;

    /// <summary>
    /// Starts the opening unless one is running. A resume of 0 or less plays it from the start, 1
    /// returns to the relic choice, and higher values go straight to the ending.
    /// </summary>
    public void Begin(HalvBraskRoom owner, int resume)
    {
        if (Active)
        {
            return;
        }

        if (voice != null && voice.IsAlive)
        {
            Entity.Destroy(voice.Entity);
        }

        voice = null;
        ClearCapture();
        finishing = false;
        SelectingRelic = false;
        skipAfterChoice = false;
        black = 1f;
        eyeOpen = 0f;
        shake = 0f;
        ClearLine();
        CanSkip = BraskTutorialProgress.CanSkip;
        room = owner;
        Active = true;
        if (owner.view != null)
        {
            homePosition = owner.view.Xform.Position;
            homeRotation = owner.view.Xform.Rotation;
            homeFov = owner.view.FieldOfView;
        }

        // The player is locked before the scene is checked, so the SkipBroken paths below have to
        // free them again.
        LockPlayer();
        owner.ClearLocalizedNotice();
        var voiceObject = new Entity(VoiceName, Xform);
        voice = voiceObject.Add<BraskDragonMurmur>();
        var dragon = owner.dragon;
        if (dragon == null || dragon.eye == null || dragon.eyeSurface == null)
        {
            SkipBroken(owner, "BraskTax opening tutorial missing dragon eye references; skipped.");
            return;
        }

        if (MissingShotReference(owner) is { } missing)
        {
            SkipBroken(owner, "BraskTax opening tutorial missing the room's " + missing + "; skipped.");
            return;
        }

        voice.Initialize(dragon.Xform);
        // Taken before the script hides, moves or scales the eye; RestoreEnvironment writes these
        // values back.
        eyePosition = dragon.eye.LocalPosition;
        eyeScale = dragon.eye.LocalScale;
        eyeSurfaceScale = dragon.eyeSurface.LocalScale;
        var meter = Objects.FindFirst<BraskTributeMeter>();
        // The tribute meter's text is preferred, with the room's ledger text in its place when
        // there is no meter or the meter has none.
        quotaDisplay = meter != null && meter.requiredText != null ? meter.requiredText : owner.ledgerText;
        if (quotaDisplay != null)
        {
            quotaColor = quotaDisplay.Color;
        }

        // The capture must come before the dimming, or the dark values would be stored as the ones
        // to restore.
        CaptureFurnace();
        SetFurnace(0f);
        sequence = StartRoutine(resume <= 0 ? FullOpening() : Resume(resume));
    }

    // The scene pieces the script's shots cannot do without.
    private static string? MissingShotReference(HalvBraskRoom room) =>
        room.view == null ? "view camera"
        : room.furnaceMouth == null ? "furnace mouth"
        : room.anvilSocket == null ? "anvil socket"
        : room.tributeMouth == null ? "tribute mouth"
        : room.bellButton == null ? "bell button"
        : room.vending == null ? "vending machine"
        : null;

    // An opening that cannot play is logged once and hands over at once: the run still needs its first swords.
    private void SkipBroken(HalvBraskRoom owner, string error)
    {
        // Called before the furnace is captured or dimmed, so there is no environment to restore.
        // The black and eyelid values are still reset because they are readable from outside.
        Log.Error(error);
        Active = false;
        black = 0f;
        eyeOpen = 1f;
        FreePlayer();
        owner.CompleteOpeningTutorial();
    }

    /// <summary>Asks to skip; during the starter choice the skip waits for the relic to be taken.</summary>
    public void Skip()
    {
        if (!Active || !CanSkip || finishing || BraskLanguageMenu.IsOpen)
        {
            return;
        }

        // These conditions cover the whole choice: the camera's approach with its first
        // checkpoint, the pick itself, and the second checkpoint. Stopping the coroutine there
        // could cut off a save, so the request is just noted.
        if (SelectingRelic || Stage == "Camera/StarterRelics" || Stage == "StarterRelics/Chosen")
        {
            skipAfterChoice = true;
            return;
        }

        // The old sequence stops first so that two coroutines never move the camera together. A
        // sword deposit may be halfway through its demonstration, so it is cleared too. Finish
        // still offers the relic if it has not been taken.
        StopRoutine(sequence);
        room?.ClearTutorialDeposit();
        sequence = StartRoutine(Finish(true));
    }

    /// <summary>
    /// Stage is updated before the event, so a handler that reads it sees the new value. Skip and
    /// OnGuiPass compare these strings, which makes the names part of the logic.
    /// </summary>
    public void SetStage(string stage)
    {
        Stage = stage;
        StageChanged?.Invoke(stage);
    }

    private void LockPlayer()
    {
        var player = room?.player;
        if (player != null)
        {
            player.Enabled = false;
            player.actionLocked = true;
            player.Capture();
        }
    }

    private void FreePlayer()
    {
        var player = room?.player;
        if (player != null)
        {
            player.Enabled = true;
            player.actionLocked = false;
            player.Capture();
        }
    }

    /// <summary>
    /// Worked out from the dragon's transform on each read, so shots taken after it has approached
    /// the window use its new place.
    /// </summary>
    private Vec3 DialoguePosition => room?.dragon != null ? room.dragon.Xform.PointToWorld(new Vec3(0f, 1.68f, -2f)) : homePosition;

    /// <summary>
    /// Without a dragon this lies ahead of the home position rather than on it, so the camera still
    /// has a direction to look in.
    /// </summary>
    private Vec3 DialogueTarget => room?.dragon != null ? room.dragon.Xform.PointToWorld(new Vec3(0f, 1.92f, 1.65f)) : homePosition + Vec3.Forward;

    private IEnumerator FullOpening()
    {
        var r = room!;
        var dragon = r.dragon!;
        SetStage("PlayerWake");
        // The camera jumps here while the screen is fully black, so the cut is not seen.
        PlaceCamera(DialoguePosition, DialogueTarget, 60f);
        // The eye stays switched off through the approach; it comes on in the EyesOpen stage with
        // its reveal at 0 and then opens over 0.7 s.
        dragon.eye!.Entity.SelfActive = false;
        dragon.LivingEye?.SetReveal(0f);
        yield return new WaitScaled(0.35f);
        yield return Tween(1.1f, u =>
        {
            black = 1f - u;
            eyeOpen = u;
        });
        yield return new WaitScaled(0.65f);
        SetStage("Approach");
        yield return dragon.ApproachWindow();
        yield return new WaitScaled(0.55f);
        SetStage("EyesOpen");
        dragon.eye.Entity.SelfActive = true;
        dragon.eye.LocalScale = BraskDragonEye.StareScale;
        dragon.eye.LocalPosition = BraskDragonEye.StareLocalPosition;
        dragon.LivingEye?.SetReveal(0f);
        yield return Tween(0.7f, u => dragon.LivingEye?.SetReveal(u));
        SetStage("OpeningStare");
        yield return Silence(2f);
        yield return Line("opening_pause");
        SetStage("Pause/BeforeInsult");
        yield return Silence(1f);
        yield return Line("ugly_dwarves");
        SetStage("Pause/BeforeQuestion");
        yield return Silence(2f);
        yield return Line("can_brask", ask: true);
        // choice still holds the answer because nothing resets it before the next question.
        if (choice == 0)
        {
            yield return Lines("yes_good", "yes_claim", "yes_threat");
        }
        else
        {
            SetStage("Pause/AfterNo");
            yield return Silence(1f);
            yield return Lines("no_sigh", "no_once", "no_listen");
        }

        yield return Walkthrough();
        yield return StarterChoice();
        yield return skipAfterChoice ? Finish(true) : ContractEnding();
    }

    /// <summary>The tour of the room from the furnace to the vending machine's deposit.</summary>
    private IEnumerator Walkthrough()
    {
        var r = room!;
        var dragon = r.dragon!;
        var furnace = r.furnaceMouth!;
        ClearLine();
        yield return Focus("Furnace", furnace.Position, furnace.Position - (furnace.Up * 1.65f) + (Vec3.Up * 0.2f), 55f);
        // Begin left the fires dark, and this is where they are lit, with the eased fraction
        // passed directly as the gain.
        yield return Tween(0.7f, SetFurnace);
        yield return Lines("furnace", "heat");

        var board = r.anvilDisplay;
        var socket = r.anvilSocket!.Position;
        // Flattened so that the board's tilt does not alter the camera's height of 0.7 above the
        // socket.
        var h = board != null ? Flat(board.Xform.Forward) : Vec3.Zero;
        ClearLine();
        yield return Focus("Anvil", socket, socket - (h * 1.45f) + (Vec3.Up * 0.7f), 55f);
        yield return Lines("anvil", "hit");

        var streak = board != null ? board.Xform.PointToWorld(new Vec3(0.3315f, -0.043f, -0.078f)) : socket;
        ClearLine();
        yield return Focus("Streak", streak, board != null ? Frontal(board.Xform, streak, 1.3f) : Toward(streak, 1.3f), 50f);
        // The demonstration runs across the next three lines. If a skip cuts in before the
        // matching end call, RestoreEnvironment ends it.
        board?.BeginTutorialChargeDemo();
        yield return Line("charge_hits", minimumSeconds: 3.4f);
        yield return Lines("streak", "streak_safety");
        board?.EndTutorialChargeDemo();

        // Tries the ticket paper, then the anvil's board, then the bare socket position. A frontal
        // view is used for the paper; the other two are seen from the home side.
        var tickets = (Component?)Objects.FindFirst<BraskTicketPaper>() ?? board;
        var ticketAt = tickets != null ? tickets.Xform.Position : socket;
        ClearLine();
        yield return Focus("Tickets", ticketAt, tickets is BraskTicketPaper ? Frontal(tickets.Xform, ticketAt, 1.65f) : Toward(ticketAt, 1.65f), 51f);
        yield return Lines("draw", "tickets");

        ClearLine();
        yield return Focus("Tribute", r.tributeMouth!.Position, dragon.Xform.PointToWorld(new Vec3(0f, 1.9f, -1.65f)), 57f);
        yield return Lines("offer", "count", "pay");

        // The quota text is tinted while its line is up and then given back the colour stored in
        // Begin.
        if (quotaDisplay != null && quotaDisplay.IsAlive)
        {
            var centre = QuotaCentre(quotaDisplay);
            ClearLine();
            yield return Focus("Quota", centre, Frontal(quotaDisplay.Xform, centre, 1.5f), 52f);
            quotaDisplay.Color = new Rgba(1f, 0.91f, 0.64f, 1f);
            yield return Line("quota");
            quotaDisplay.Color = quotaColor;
        }
        else
        {
            yield return Line("quota");
        }

        var bell = r.bellButton!.Position;
        ClearLine();
        yield return Focus("Bell", bell, bell - (dragon.Xform.Forward * 1.05f) + (Vec3.Up * 0.45f), 51f);
        yield return Line("bell");
        yield return Silence(0.65f);

        ClearLine();
        yield return Focus("DragonWarning", DialogueTarget, DialoguePosition, 60f);
        yield return Lines("if", "shortfall");
        yield return Silence(0.75f);
        yield return Line("failure");

        var racks = r.rackSlots.Where(s => s != null && s.IsAlive).ToList();
        // With no living rack slot, both the shot and its line are left out.
        if (racks.Count > 0)
        {
            // Looks at a point 0.35 above the middle of the slots, while the last slot decides
            // which way the camera faces.
            var mean = Mean(racks.Select(s => s!.Xform.Position)) + (Vec3.Up * 0.35f);
            ClearLine();
            yield return Focus("Rack", mean, Frontal(racks[^1]!.Xform, mean, 2.15f), 57f);
            yield return Line("rack");
        }

        var vending = r.vending!;
        var intake = vending.intake != null ? vending.intake.Position : vending.Xform.Position;
        var shops = r.shopSlots.Where(s => s != null && s.IsAlive).ToList();
        // The view is aimed 58% of the way from the intake to the middle of the shop slots, so
        // both fit: with the slots 1 unit away, it looks 0.58 along. Without slots it aims just
        // above the intake.
        var vendingAt = shops.Count > 0
            ? intake + ((Mean(shops.Select(s => s!.Xform.Position)) - intake) * 0.58f)
            : intake + (Vec3.Up * 0.35f);
        ClearLine();
        yield return Focus("Vending", vendingAt, Frontal(vending.Xform, vendingAt, 2.1f), 56f);
        yield return Line("exchange");

        ClearLine();
        SetStage("Vending/Deposit");
        yield return r.DemonstrateSwordDeposit();
        yield return Line("equal");
        yield return Silence(0.65f);
        yield return Lines("unused", "free_relic");
    }

    /// <summary>
    /// Shows the starter relics, gives the player control to pick one and takes it back afterwards.
    /// It returns at once when starterRelicState is 2, so a resumed or skipped opening does not
    /// offer a second relic.
    /// </summary>
    private IEnumerator StarterChoice()
    {
        var r = room!;
        if (r.Campaign.starterRelicState == 2)
        {
            yield break;
        }

        ClearLine();
        // A skip can lead here from the dark start of the opening, so the fire, the black cover
        // and the eyelids are set to their open state first.
        SetFurnace(1f);
        black = 0f;
        eyeOpen = 1f;
        var shops = r.shopSlots.Where(s => s != null && s.IsAlive).ToList();
        var target = shops.Count > 0 ? Mean(shops.Select(s => s!.Xform.Position)) : homePosition + Vec3.Forward;
        var at = r.vending != null ? Frontal(r.vending.Xform, target, 1.65f) : Toward(target, 1.65f);
        // Height comes from the home view, because the player takes over from this very pose and
        // should stand at the usual eye level.
        yield return Focus("StarterRelics", target, new Vec3(at.x, homePosition.y, at.z), homeFov);
        r.PresentStarterRelics();
        yield return Checkpoint(1, 1.1f);

        var cam = Cam;
        var player = r.player;
        if (player != null && cam != null)
        {
            // The player adopts the camera's pose before being freed, so that control begins from
            // the view on screen.
            player.AdoptViewPose(cam.Position, cam.Rotation);
        }

        FreePlayer();
        SelectingRelic = true;
        SetStage("StarterRelics/Choose");
        // Waits without a time limit while the state is 1; the pick itself happens outside this
        // coroutine.
        while (r.Campaign.starterRelicState == 1)
        {
            yield return null;
        }

        SelectingRelic = false;
        LockPlayer();
        r.EndStarterRelicPresentation();
        SetStage("StarterRelics/Chosen");
        yield return Checkpoint(2, 0.55f);
    }

    /// <summary>Writes a checkpoint, retrying each second of real time until the store takes it.</summary>
    private IEnumerator Checkpoint(int phase, float after)
    {
        // The script does not move on until the save succeeds. The retry counts real time, so it
        // goes on even when the scaled clock is halted.
        while (!room!.SaveOpeningCheckpoint(phase, homePosition, homeRotation, homeFov))
        {
            yield return new WaitReal(1f);
        }

        yield return new WaitScaled(after);
    }

    /// <summary>
    /// The calendar shot is optional, but its lines are spoken either way. This is the one path
    /// that ends with Finish(false), which records the opening as watched.
    /// </summary>
    private IEnumerator ContractEnding()
    {
        var calendar = Objects.FindFirst<BraskRoundCalendar>();
        if (calendar != null)
        {
            var page = (calendar.page != null ? calendar.page.Position : calendar.Xform.Position) - (Vec3.Up * 0.16f);
            ClearLine();
            yield return Focus("Calendar", page, Frontal(calendar.Xform, page, 1.8f), 50f);
        }

        yield return Lines("contract_days", "contract_terms", "contract_freedom", "merchant_days", "calendar_check");
        ClearLine();
        yield return Focus("ReturnTribute", DialogueTarget, DialoguePosition, 60f);
        yield return Silence(1f);
        yield return Lines("replace", "begin");
        yield return Silence(0.7f);
        yield return Finish(false);
    }

    /// <summary>
    /// Begin has darkened the room and covered the screen, so the light, the eyelids and the
    /// dragon's eye are put directly into the state they would have reached by now, and then the
    /// black fades.
    /// </summary>
    private IEnumerator Resume(int checkpoint)
    {
        var dragon = room!.dragon!;
        SetFurnace(1f);
        eyeOpen = 1f;
        dragon.eye!.Entity.SelfActive = true;
        dragon.LivingEye?.SetReveal(1f);
        yield return Tween(0.45f, u => black = 1f - u);
        if (checkpoint == 1)
        {
            yield return StarterChoice();
        }

        yield return skipAfterChoice ? Finish(true) : ContractEnding();
    }

    /// <summary>
    /// The common ending of a watched and a skipped opening: settle the relic, restore the room,
    /// bring the camera home, then hand over.
    /// </summary>
    private IEnumerator Finish(bool skipped)
    {
        var r = room!;
        // Skipping does not forfeit the relic; the choice is played first if it is still open.
        if (r.Campaign.starterRelicState != 2)
        {
            skipAfterChoice = skipped;
            yield return StarterChoice();
        }

        // Set after the choice, since Skip and Advance refuse input from this point on.
        finishing = true;
        ClearLine();
        voice?.Stop(true);
        shake = 0f;
        RestoreEnvironment();
        SetStage(skipped ? "SkippedReturn" : "PlayerReturn");
        var cam = Cam;
        if (cam != null && r.view != null)
        {
            var p0 = cam.Position;
            var q0 = cam.Rotation;
            var f0 = r.view.FieldOfView;
            // The fade starts from the black present at this moment: if 0.4 was left, halfway
            // shows 0.2, and a clear screen stays clear.
            var b0 = black;
            yield return Tween(skipped ? 0.35f : 0.8f, u =>
            {
                cam.SetPositionAndRotation(Vec3.LerpUnbounded(p0, homePosition, u), Quat.Slerp(q0, homeRotation, u));
                r.view.FieldOfView = f0 + ((homeFov - f0) * u);
                black = (1f - u) * b0;
            });
        }

        black = 0f;
        r.player?.AdoptViewPose(homePosition, homeRotation);
        if (r.view != null)
        {
            r.view.FieldOfView = homeFov;
        }

        SetStage("SupplyWait");
        yield return new WaitScaled(1f);
        // A skipped opening does not record completion through this call.
        if (!skipped)
        {
            BraskTutorialProgress.Complete();
        }

        // Active drops before the handover, so OnDisabled will not restore the room a second time,
        // and the final stage and the room's completion are announced with the player already
        // free.
        Active = false;
        FreePlayer();
        SetStage("Complete");
        r.CompleteOpeningTutorial();
    }

    private IEnumerator Lines(params string[] ids)
    {
        foreach (var id in ids)
        {
            yield return Line(id);
        }
    }

    /// <summary>
    /// Returns Say's enumerator without running it; the line begins when the caller yields it. The
    /// table lookup, however, happens at once.
    /// </summary>
    private IEnumerator Line(string id, bool ask = false, float minimumSeconds = 0f)
    {
        var line = Script[id];
        return Say(id, line.Korean, line.English, line.Mood, ask, minimumSeconds);
    }

    /// <summary>
    /// Drops the height and scales to length 1: (3, 5, 4) becomes (0.6, 0, 0.8). A vertical or zero
    /// vector has no flat direction and gives zero.
    /// </summary>
    private static Vec3 Flat(Vec3 v)
    {
        var f = new Vec3(v.x, 0f, v.z);
        return f.Length <= 0.00001f ? Vec3.Zero : f / f.Length;
    }

    private static Vec3 Mean(IEnumerable<Vec3> points)
    {
        var sum = Vec3.Zero;
        var n = 0;
        foreach (var p in points)
        {
            sum += p;
            n++;
        }

        // An empty set gives zero instead of a division by zero; callers check the count first,
        // since zero would be a real place in the world.
        return n > 0 ? sum / n : Vec3.Zero;
    }

    private static Vec3 QuotaCentre(WorldText text)
    {
        // Uses the middle of the drawn text, as the transform's own position need not lie there.
        return text.Renderer.WorldBounds.center;
    }

    private void PlaceCamera(Vec3 position, Vec3 target, float fov)
    {
        var cam = Cam;
        if (cam == null)
        {
            return;
        }

        cam.SetPositionAndRotation(position, LookFrom(position, target, cam.Rotation));
        room!.view!.FieldOfView = fov;
    }

    private static Quat LookFrom(Vec3 position, Vec3 target, Quat fallback)
    {
        var d = target - position;
        // When position and target practically coincide there is no direction to normalize, so the
        // caller's fallback rotation is kept.
        return d.Length <= 0.00001f ? fallback : Quat.LookAlong(d / d.Length, Vec3.Up);
    }
}
