/*
 * Replaces a sword's look with a rune-blade model and poses it at rest or on the anvil. Mount, on
 * the first tick, saves the player's work view, the strike contact and the sword's visibility
 * before ApplyPose changes them. ApplyPose then runs on each tick, also stopping the model's clips
 * on the anvil and resuming them on leaving, while OnAfterTick moves the strike contact to the
 * model. Disabling returns the saved state; enabling hides the sword's look again and resubscribes
 * to strikes.
 */
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace BraskTax.Standalone;

/// <summary>
/// Mounts a rune-blade model straight under a sword, independently of the appearance controller.
/// In the game it stays disabled and only carries its authored contact point.
/// </summary>
[RunOrder(100)]
public sealed class RunebladeGameMount : Component
{
    public float modelScale = 0.5f;
    public Vec3 anvilOffset = new(-0.14f, -0.08f, 0.035f);
    public Vec3 anvilEuler = new(0f, 145f, 0f);
    public Vec3 contactInModel = new(0.135f, 1.94f, -0.227f);
    public Vec3 workEyeOffset = new(0f, 0f, 0.08f);
    public float workPitch = 19f;
    public float workFov = 65f;

    private HalvBraskRoom? room;
    private BraskSwordVisual? oldVisual;
    private readonly List<Visual> originalRenderers = [];
    private readonly List<bool> originalEnabled = [];
    private Vec3 originalContact;
    private Vec3 originalWorkOffset;
    private float originalPitch;
    private float originalFov;
    private bool oldVisualEnabled;
    /// <summary>
    /// Remembers whether the last ApplyPose found the sword at the anvil, so that leaving it is
    /// noticed once.
    /// </summary>
    private bool working;
    private bool initialized;
    private ClipPlayer? clips;
    private Xform? visual;

    public HalvSword? Sword { get; private set; }

    public RunebladeRig? Rig { get; private set; }

    public Vec3 ContactWorld => Xform.PointToWorld(contactInModel);

    protected override void OnFirstTick() => Mount();

    protected override void OnTick()
    {
        if (!initialized)
        {
            return;
        }

        ApplyPose(false);
    }

    protected override void OnAfterTick()
    {
        if (!initialized || !working)
        {
            return;
        }

        if (visual.IsAlive())
        {
            // ContactWorld is computed from this mount's transform, so an offset left on the
            // visual child would separate the drawn blade from the strike point.
            visual!.LocalPosition = Vec3.Zero;
        }

        if (room?.strikeContact is { } contact && contact.IsAlive())
        {
            contact.Position = ContactWorld;
        }
    }

    private void Mount()
    {
        Sword = Entity.Parent?.InParents<HalvSword>();
        Rig = Get<RunebladeRig>();
        room = Objects.FindFirst<HalvBraskRoom>();
        if (Sword is null || Rig is null || room is null)
        {
            // Nothing has been saved yet, and with initialized false OnDisabled leaves the sword
            // and player untouched.
            Enabled = false;
            return;
        }

        oldVisual = Sword.Get<BraskSwordVisual>();
        // Taken before the switch-off below, since OnDisabled gives this value back to the sword's
        // visual.
        oldVisualEnabled = oldVisual is { Enabled: true };
        if (oldVisual is not null)
        {
            oldVisual.Enabled = false;
        }

        BraskMountCommon.CollectOwnRenderers(Sword, Entity, originalRenderers, originalEnabled);
        BraskMountCommon.Hide(originalRenderers);
        // Saved in local space, so a restore fits even if the contact's parent has moved
        // meanwhile.
        originalContact = room.strikeContact.IsAlive() ? room.strikeContact!.LocalPosition : Vec3.Zero;
        if (room.player is { } player)
        {
            originalWorkOffset = player.workEyeOffset;
            originalPitch = player.workLookPitch;
            originalFov = player.workFieldOfView;
        }

        clips = Get<ClipPlayer>();
        visual = Xform.FindChild("Visual");
        // From here on the tick, enable and disable handlers act. It comes after the snapshots,
        // because OnDisabled would otherwise write back default values.
        initialized = true;
        room.StrikeResolved += OnStrike;
        Xform.LocalScale = new Vec3(modelScale, modelScale, modelScale);
        ApplyPose(true);
    }

    public void OnStrike(BraskStrikeResult result)
    {
        // Ignores strikes while another sword, or none, is on the anvil, and strikes on a broken
        // one.
        if (Sword is not null && room is not null && Rig is not null && ReferenceEquals(room.OnAnvil, Sword) && !Sword.broken)
        {
            Rig.Awaken();
        }
    }

    public void ApplyPose(bool immediate)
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
                // Written on each tick at the anvil, so changes to the public work settings show
                // at once while the sword lies there.
                player.workEyeOffset = workEyeOffset;
                player.workLookPitch = workPitch;
                player.workFieldOfView = workFov;
            }

            if (clips is { IsAlive: true })
            {
                // A playing clip would move the blade under the hammer, so the clips are stopped
                // for as long as the sword is on the anvil.
                clips.Stop();
                clips.Enabled = false;
            }
        }
        else if (working)
        {
            // Reached only on the first pose after leaving the anvil, because working is
            // overwritten just below.
            Restore();
            if (clips is { IsAlive: true })
            {
                clips.Enabled = true;
                clips.Play("Idle");
            }
        }

        working = atAnvil;
        Rig.workbenchMode = working;
        // The height is 0.04 above the socket, so a socket at y = 0.9 gives 0.94; without a live
        // socket it is 0.04.
        Rig.workbenchHeight = (room.anvilSocket.IsAlive() ? room.anvilSocket!.Position.y : 0f) + 0.04f;
        // Weight 1 places the model at once, for the first pose and while held. Otherwise the step
        // follows the elapsed time: 0.1 seconds gives 1 - exp(-1.6), about 0.8.
        var b = immediate || BraskMountCommon.IsHeld(room, Sword) ? 1f : 1f - MathF.Exp(-16f * Clock.Delta);
        BraskMountCommon.Ease(Xform, atAnvil, anvilOffset, Quat.FromEuler(anvilEuler), b);
    }

    private void Restore()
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
            player.workEyeOffset = originalWorkOffset;
            player.workLookPitch = originalPitch;
            player.workFieldOfView = originalFov;
        }
    }

    protected override void OnEnabled()
    {
        if (!initialized || room is null)
        {
            return;
        }

        // Unsubscribing a handler that is not attached does nothing, so this pair is valid in
        // either state and leaves exactly one subscription.
        room.StrikeResolved -= OnStrike;
        room.StrikeResolved += OnStrike;
        if (oldVisual is { IsAlive: true })
        {
            oldVisual.Enabled = false;
        }

        BraskMountCommon.Hide(originalRenderers);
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
            Restore();
            // Without this, the next ApplyPose off the anvil would restore again and overwrite
            // settings changed in the meantime.
            working = false;
        }

        if (oldVisual is { IsAlive: true })
        {
            oldVisual.Enabled = oldVisualEnabled;
        }

        // Uses the enabled states collected in Mount, so renderers that were already off are not
        // switched on.
        BraskMountCommon.Restore(originalRenderers, originalEnabled);
        if (Rig is { IsAlive: true })
        {
            Rig.workbenchMode = false;
            // Idle resumes only if the rig's animation is switched on, so a model frozen on
            // purpose stays still.
            if (clips is { IsAlive: true } && Rig.animationEnabled)
            {
                clips.Enabled = true;
                clips.Play("Idle");
            }
        }
    }
}
