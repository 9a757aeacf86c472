/*
 * Puts an evolved model in place of a sword's own look and moves it between its rest and anvil
 * poses. Mount runs on the first tick: it finds the sword, rig and room, saves the state it is
 * about to change, hides the sword's renderers and subscribes to strikes. From then on the tick
 * calls Pose, the late tick moves the room's strike contact onto the model, and strikes awaken the
 * rig. Disabling puts the saved state back, and enabling takes it over again.
 */
using Engine;
using Engine.Rendering;

namespace BraskTax.Standalone;

/// <summary>
/// Mounts a model carrying an <see cref="EvolutionRig"/> straight under a sword, independently of the
/// appearance controller. In the game it stays disabled and only carries authored contact data.
/// </summary>
[RunOrder(100)]
public sealed class EvolutionGameMount : Component
{
    private static readonly Vec3 AnvilPosition = new(-0.14f, -0.08f, 0.035f);
    private static readonly Quat AnvilRotation = Quat.FromAxisAngle(Vec3.Up, 145f);
    private static readonly Vec3 WorkEye = new(0f, 0f, 0.08f);

    public float modelScale = 0.5f;
    public Vec3 contactInModel = new(0f, 1f, -0.1f);
    public Xform? contactAnchor;

    private HalvBraskRoom? room;
    private BraskSwordVisual? originalVisual;
    private readonly List<Visual> renderers = [];
    private readonly List<bool> enabledBefore = [];
    private bool initialized;
    /// <summary>
    /// Holds what the last Pose found. The change from true to false triggers RestoreWork, so the
    /// player's settings are put back once and not on every tick off the anvil.
    /// </summary>
    private bool working;
    private bool visualBefore;
    private Vec3 originalContact;
    private Vec3 eyeBefore;
    private float pitchBefore;
    private float fovBefore;

    public HalvSword? Sword { get; private set; }

    public EvolutionRig? Rig { get; private set; }

    public Vec3 ContactWorld => contactAnchor.IsAlive() ? contactAnchor!.Position : Xform.PointToWorld(contactInModel);

    protected override void OnFirstTick() => Mount();

    protected override void OnTick()
    {
        if (!initialized)
        {
            return;
        }

        Pose(false);
    }

    protected override void OnAfterTick()
    {
        // Written after Pose has moved the model, so the strike point matches this tick's
        // placement and not the previous one.
        if (initialized && working && room?.strikeContact is { } contact && contact.IsAlive())
        {
            contact.Position = ContactWorld;
        }
    }

    private void Mount()
    {
        Sword = Entity.Parent?.InParents<HalvSword>();
        Rig = Get<EvolutionRig>();
        room = Objects.FindFirst<HalvBraskRoom>();
        if (Sword is null || Rig is null || room is null)
        {
            // initialized is still false here, so OnDisabled returns early and does not restore
            // values that were never saved.
            Enabled = false;
            return;
        }

        originalVisual = Sword.Get<BraskSwordVisual>();
        // Must be read before the visual is switched off below, or the sword's look would stay off
        // after a restore.
        visualBefore = originalVisual is { Enabled: true };
        if (originalVisual is not null)
        {
            originalVisual.Enabled = false;
        }

        BraskMountCommon.CollectOwnRenderers(Sword, Entity, renderers, enabledBefore);
        BraskMountCommon.Hide(renderers);
        originalContact = room.strikeContact.IsAlive() ? room.strikeContact!.LocalPosition : Vec3.Zero;
        if (room.player is { } player)
        {
            eyeBefore = player.workEyeOffset;
            pitchBefore = player.workLookPitch;
            fovBefore = player.workFieldOfView;
        }

        Xform.LocalScale = new Vec3(modelScale, modelScale, modelScale);
        Rig.contactSurface = contactAnchor;
        // All state to be restored is saved by now, before the first Pose overwrites the player's
        // settings. OnEnabled did nothing until this point, so the first subscription is made
        // here.
        initialized = true;
        room.StrikeResolved += OnStrike;
        Pose(true);
    }

    public void OnStrike(BraskStrikeResult result)
    {
        // Strikes count only while this unbroken sword is the one on the anvil; the contents of
        // the result are not read.
        if (Sword is not null && room is not null && Rig is not null && ReferenceEquals(room.OnAnvil, Sword) && !Sword.broken)
        {
            Rig.Awaken();
        }
    }

    public void Pose(bool instant)
    {
        if (room is null || Sword is null || Rig is null)
        {
            return;
        }

        var atAnvil = BraskMountCommon.AtAnvil(room, Sword);
        if (atAnvil)
        {
            if (room.player is { } player)
            {
                player.workEyeOffset = WorkEye;
                player.workLookPitch = 19f;
                player.workFieldOfView = 65f;
            }
        }
        else if (working)
        {
            RestoreWork();
        }

        working = atAnvil;
        Rig.workbenchMode = working;
        // The exponential makes the easing independent of frame rate: at 60 ticks a second the
        // weight is 1 - exp(-0.267), about 0.23. A held sword gets 1 so the model does not lag
        // behind the hand.
        var b = instant || BraskMountCommon.IsHeld(room, Sword) ? 1f : 1f - MathF.Exp(-16f * Clock.Delta);
        BraskMountCommon.Ease(Xform, atAnvil, AnvilPosition, AnvilRotation, b);
    }

    public void RestoreWork()
    {
        if (room is null)
        {
            return;
        }

        if (room.strikeContact.IsAlive())
        {
            room.strikeContact!.LocalPosition = originalContact;
        }

        if (room.player is { } player)
        {
            player.workEyeOffset = eyeBefore;
            player.workLookPitch = pitchBefore;
            player.workFieldOfView = fovBefore;
        }
    }

    protected override void OnEnabled()
    {
        if (!initialized || room is null)
        {
            return;
        }

        // Removing before adding keeps a single subscription, so one strike cannot awaken the rig
        // twice.
        room.StrikeResolved -= OnStrike;
        room.StrikeResolved += OnStrike;
        if (originalVisual is { IsAlive: true })
        {
            originalVisual.Enabled = false;
        }

        BraskMountCommon.Hide(renderers);
    }

    protected override void OnDisabled()
    {
        if (!initialized || room is null)
        {
            return;
        }

        room.StrikeResolved -= OnStrike;
        if (working)
        {
            RestoreWork();
            // Cleared so that the first Pose after enabling does not restore a second time.
            working = false;
        }

        if (originalVisual is { IsAlive: true })
        {
            originalVisual.Enabled = visualBefore;
        }

        BraskMountCommon.Restore(renderers, enabledBefore);
        if (Rig is { IsAlive: true })
        {
            Rig.workbenchMode = false;
        }
    }
}
