/*
 * Sets up the dragon's eye, sounds, gate and tail component in OnCreated and gives the scene its
 * reset and its hold on the view. FreezeView and ReleaseView work as a pair through frozen and the
 * saved pose. ResetPresentation undoes a freeze before it clears the props, and
 * ResetRunPresentation resets the gate as well. Stage changes made through SetStage reach the
 * listeners of StageChanged.
 */
using Engine;
using Engine.Audio;
using Engine.Gui;
using Engine.Rendering;

// BraskDragonTribute is split by concern:
//   BraskDragonTribute.Collect.cs: the tweens and the collection of the offered swords: approach, look, snatch and the snagged gate.
//   BraskDragonTribute.Punish.cs: the punishment (stare, wall slam), the view's turn to the shop and the reveal.
//   BraskDragonTribute.Result.cs: the run's result: the death record with its restart and the contract ending, drawn without the canvas HUD.
/// <summary>
/// The dragon at the tribute window: takes the offered swords, punishes a missed tribute, hands the view over to the
/// shop and holds the player's view from the bell until the room releases it. Its frame is the window frame.
/// </summary>
public partial class BraskDragonTribute : Component
{
    public OverlayStyle? endingTitle;
    public OverlayStyle? endingText;
    public OverlayStyle? endingSmall;
    public OverlayStyle? endingValue;
    public Texture? endingSword;
    public int endingSwordId = -1;
    public float resultAt;
    public bool returningToTitle;
    public HalvBraskRoom? room;
    public Xform? claw;
    public Xform? eye;
    public Xform? eyeSurface;
    public Particles? breath;
    public Particles? roomFlames;
    public Particles? debris;
    public Light? eyeLight;
    public Light? fireLight;
    public SoundClip? scrapeClip;
    public SoundClip? growlClip;
    public SoundClip? slamClip;
    public SoundClip? breathClip;
    public SoundSource? voice;
    public SoundSource? wallImpact;
    public SoundSource? approach;
    public SoundSource? snatch;
    public BraskDragonHand? hand;
    /// <summary>
    /// The pose is local to the view's parent; ReleaseView writes it back in the same space, so it
    /// still fits if the parent has moved meanwhile.
    /// </summary>
    public Vec3 savedPosition;
    public Quat savedRotation;
    public float savedFov;
    public bool frozen;
    /// <summary>
    /// Remembers the player's state at the freeze, so that the release does not switch on a player
    /// that was already off.
    /// </summary>
    public bool playerWasEnabled;
    public float darkness;

    public BraskDragonEye? LivingEye { get; set; }

    public BraskDragonTailDeath? TailDeath { get; set; }

    public string Stage { get; private set; } = "Idle";

    public bool ResultVisible { get; set; }

    public BraskTributeGate? Gate { get; set; }

    public event Action<string>? StageChanged;

    public float Darkness => darkness;

    protected override void OnCreated()
    {
        if (eye != null)
        {
            // An eye component already on the entity is reused; a second one is not added beside
            // it.
            LivingEye = eye.Entity.Get<BraskDragonEye>() ?? eye.Entity.Add<BraskDragonEye>();
            LivingEye.Initialize(this);
        }
        else
        {
            Log.Warning("BraskDragonTribute: no eye is set; the stare is skipped.");
        }

        voice = MakeSource("Dragon voice", new Vec3(0f, 1.8f, 0.5f), 0.85f, 1f, 0.82f, false);
        wallImpact = MakeSource("Dragon wall impact", new Vec3(0f, 1.8f, 0f), 0.08f, 3f, 0.7613999f, true);
        // A clip assigned beforehand stays in place when this asset does not load.
        if (Assets.Load<SoundClip>("Brask/Audio/WallSlam") is { } slam)
        {
            slamClip = slam;
        }

        // Starts at the dragon's own origin and reaches to 16, past the default maximum of 12.
        approach = MakeSource("Dragon approaching beyond wall", Vec3.Zero, 0.25f, 6f, 1f, true, 16f);
        approach.Clip = Assets.Load<SoundClip>("Brask/Audio/DragonApproach");
        snatch = MakeSource("Dragon snatch displacement", new Vec3(0f, 1.18f, -0.2f), 0.55f, 3f, 0.63f, true);
        snatch.Clip = Assets.Load<SoundClip>("Brask/Audio/DragonSnatchRecorded");
        Gate = Entity.Get<BraskTributeGate>() ?? Entity.Add<BraskTributeGate>();
        Gate.Initialize();
        TailDeath = Entity.Add<BraskDragonTailDeath>();
        if (room != null)
        {
            TailDeath.Initialize(room);
        }

        // Comes last because it also resets the tail component and the sources made above.
        ResetPresentation();
    }

    /// <summary>
    /// Brings the scene back to idle from whatever point it had reached. Every prop is checked for
    /// null, so a partly equipped dragon can be reset too.
    /// </summary>
    public void ResetPresentation()
    {
        if (frozen)
        {
            // A reset is not an ending, so the player gets control back if it had control before
            // the freeze.
            ReleaseView(false);
        }

        TailDeath?.ResetPresentation();
        ResultVisible = false;
        returningToTitle = false;
        darkness = 0f;
        // Listeners hear "Idle" even if the stage was already idle, and they hear it before the
        // claw, eye and lights below are switched off.
        SetStage("Idle");
        if (claw != null)
        {
            claw.Entity.SelfActive = false;
        }

        if (eye != null)
        {
            eye.Entity.SelfActive = false;
        }

        hand?.Rest();
        if (eyeLight != null)
        {
            eyeLight.Intensity = 0f;
        }

        if (fireLight != null)
        {
            fireLight.Intensity = 0f;
        }

        foreach (var system in new[] { breath, roomFlames, debris })
        {
            // Clearing as well as stopping removes the particles still in the air, so none outlive
            // the interrupted scene.
            system?.Stop(true, ParticleStopMode.EmittingAndClear);
        }

        voice?.Stop();
        wallImpact?.Stop();
        approach?.Stop();
        snatch?.Stop();
    }

    public void ResetRunPresentation()
    {
        Gate?.ResetRun();
        ResetPresentation();
    }

    /// <summary>
    /// Call this once per freeze. A second call before ReleaseView would record the player as
    /// disabled and the held pose as the one to restore.
    /// </summary>
    public void FreezeView()
    {
        var view = room?.view;
        if (view != null)
        {
            savedPosition = view.Xform.LocalPosition;
            savedRotation = view.Xform.LocalRotation;
            savedFov = view.FieldOfView;
        }

        var player = room?.player;
        playerWasEnabled = player != null && player.Enabled;
        if (player != null)
        {
            player.Enabled = false;
        }

        // Set even without a view or player, so that ReleaseView still runs its remaining steps.
        frozen = true;
        player?.Capture();
    }

    /// <summary>
    /// Does nothing unless frozen, so repeated calls are harmless. With terminal set, the player
    /// stays disabled and the cursor is released; otherwise the player resumes.
    /// </summary>
    public void ReleaseView(bool terminal)
    {
        if (!frozen)
        {
            return;
        }

        var view = room?.view;
        var player = room?.player;
        if (view != null)
        {
            view.Xform.LocalPosition = savedPosition;
            view.Xform.LocalRotation = savedRotation;
            view.FieldOfView = savedFov;
            // Must follow the three restores above, since it hands over the world pose that
            // results from them.
            player?.AdoptViewPose(view.Xform.Position, view.Xform.Rotation);
        }

        if (player != null && playerWasEnabled && !terminal)
        {
            player.Enabled = true;
        }

        frozen = false;
        if (terminal)
        {
            player?.ReleaseCursor();
        }
        else
        {
            player?.Capture();
        }
    }

    /// <summary>
    /// The stage is stored before the event is raised, so a handler that reads Stage sees the new
    /// name.
    /// </summary>
    private void SetStage(string stage)
    {
        Stage = stage;
        StageChanged?.Invoke(stage);
    }

    private void Sound(SoundClip? clip, float volume)
    {
        if (voice == null)
        {
            return;
        }

        // Puts the voice back at its starting place before each sound, even when the clip is null
        // and nothing is played.
        voice.Xform.LocalPosition = new Vec3(0f, 1.8f, 0.5f);
        if (clip != null)
        {
            voice.PlayOnce(clip, volume);
        }
    }

    /// <summary>
    /// Makes a child entity for each source, so that it follows the dragon and can be placed on its
    /// own. The source stays silent until something plays it.
    /// </summary>
    private SoundSource MakeSource(string name, Vec3 at, float blend, float min, float volume, bool noDoppler, float max = 12f)
    {
        var e = new Entity(name);
        e.Xform.SetParent(Xform, false);
        e.Xform.LocalPosition = at;
        var source = e.Add<SoundSource>();
        source.PlayOnCreate = false;
        source.SpatialBlend = blend;
        source.MinDistance = min;
        source.MaxDistance = max;
        source.Volume = volume;
        if (noDoppler)
        {
            source.DopplerLevel = 0f;
        }

        return source;
    }
}
