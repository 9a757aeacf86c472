/*
 * Holds one sword's state and applies the physics that its place calls for. SetPlace is the hub:
 * it switches the body and hulls, changes the parent without moving the sword, and refreshes the
 * glow. The names, radii, collider list and player body are cached on first use; the names and
 * PickRadius check for change themselves, while the collider caches wait for
 * RefreshPickupColliders. OnTouch turns landings on the floor into sound, held back by a cooldown
 * that SetPlace clears when the sword reaches the floor from elsewhere.
 */
using System.Globalization;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// One live sword: its numbers, its place and the physics the place fixes. The room's motions choose the place;
/// the sword only applies it.
/// </summary>
public partial class HalvSword : Component, ITouchListener
{
    public Place place;
    public int serial;
    public int strikes;
    public bool worldTree;
    public bool seafood;
    public bool funerary;
    public bool debugSpawned;
    /// <summary>
    /// Stays -1 until Initialize, which puts visualParent in 0 to 2 and visualBranch in 0 to 1;
    /// BraskAchievements.Observe derives the achievement family from the pair.
    /// </summary>
    public int visualParent = -1;
    public int visualBranch = -1;
    public int highestVisualGrade;
    public double value = 320;
    public int grade;
    public BraskOutcome lastOutcome;
    public BraskElement element;
    public int resultStreak;
    public BraskSwordEffects effects = new();
    public bool heated;
    public bool broken;
    public MeshVisual? steel;
    public Body? body;

    [NonSerialized]
    public Material? instance;

    /// <summary>
    /// Negative infinity puts the last landing infinitely far back, so the cooldown test in OnTouch
    /// cannot block the next one.
    /// </summary>
    private float lastClatter = float.NegativeInfinity;
    private bool angryDeliveryImpact;
    private HalvBraskAudio? audioRig;
    private Hull[]? pickupColliders;
    /// <summary>
    /// A negative radius means not measured yet; a measured one is zero or more.
    /// </summary>
    private float pickupRadius = -1f;
    private float pickRadius = -1f;
    private Entity? pickModel;
    private CapsuleWalker? playerBody;
    /// <summary>
    /// Set once a search has been made, even a fruitless one, so a sword without a player does not
    /// search the scene again.
    /// </summary>
    private bool playerSearched;
    private HalvBraskRoom? knownRoom;
    /// <summary>
    /// The cached name is keyed by the three fields below it: appearance id, fallback name and
    /// localization version.
    /// </summary>
    private string? nameCache;
    private string? nameFallback;
    private int nameId = -1;
    private int nameVersion = -1;
    private string? labelCache;
    private string? labelName;
    private int labelGrade = -1;

    public enum Place
    {
        Floor = 0,
        Held = 1,
        Heating = 2,
        Anvil = 3,
        Rack = 4,
        Tribute = 5,
        Destroyed = 6,
    }

    public BraskSwordEvolution? Evolution => IsAlive ? Get<BraskSwordEvolution>() : null;

    /// <summary>The next landing plays the angry impact cue instead of the clatter.</summary>
    public bool AngryDeliveryImpact => angryDeliveryImpact;

    /// <summary>Game time of the last landing sound.</summary>
    public float LastClatter => lastClatter;

    /// <summary>Heat shown on the blade: fades over the first three blows; a broken sword never glows.</summary>
    public float BraskHeat => !heated || broken ? 0f : 0.55f * Math.Clamp(1f - (strikes / 3f), 0f, 1f);

    /// <summary>
    /// Returns the same string object until the appearance or the localization version changes;
    /// DisplayLabel relies on that to spot a new name by reference.
    /// </summary>
    public string DisplayName
    {
        get
        {
            var evolution = Evolution;
            var id = evolution?.AppearanceId ?? 0;
            var fallback = evolution?.DisplayName;
            var version = BraskLocalization.Version;
            // The fallback is compared by reference, which costs nothing; an equal string in a new
            // object merely causes one rebuild.
            if (nameCache != null && nameId == id && ReferenceEquals(nameFallback, fallback) && nameVersion == version)
            {
                return nameCache;
            }

            nameId = id;
            nameFallback = fallback;
            nameVersion = version;
            // Without an evolved name the plain iron sword text is used; otherwise id 4 looks up
            // "sword.4.name" and hands over the evolved name as fallback.
            nameCache = string.IsNullOrEmpty(fallback)
                ? BraskLocalization.T("ui.iron_sword")
                : BraskLocalization.T("sword." + id.ToString(CultureInfo.InvariantCulture) + ".name", fallback);
            return nameCache;
        }
    }

    /// <summary>The name and grade, as the prompts show them; kept until either changes, so aiming allocates nothing.</summary>
    public string DisplayLabel
    {
        get
        {
            var name = DisplayName;
            if (labelCache == null || labelGrade != grade || !ReferenceEquals(labelName, name))
            {
                labelGrade = grade;
                labelName = name;
                // Grade 3 appends two spaces and "+3" to the name.
                labelCache = name + "  +" + grade.ToString(CultureInfo.InvariantCulture);
            }

            return labelCache;
        }
    }

    /// <summary>Every collider under the sword, looked up once until the appearance refreshes them.</summary>
    public Hull[] PickupColliders => pickupColliders ??= [.. Entity.InChildrenAll<Hull>(true)];

    /// <summary>
    /// A radius about the sword's origin that holds every pickup collider whatever the sword's pose: the colliders
    /// move rigidly with it, and each lies within its current box's half-diagonal of its centre.
    /// </summary>
    public float PickupRadius
    {
        get
        {
            // The list is tested too, because a radius measured from a dropped list would describe
            // colliders that may be gone.
            if (pickupRadius < 0f || pickupColliders == null)
            {
                var origin = Xform.Position;
                var r = 0f;
                foreach (var hull in PickupColliders)
                {
                    // The list is cached, so a hull may have been destroyed since it was gathered.
                    if (!Component.Exists(hull))
                    {
                        continue;
                    }

                    var b = hull.Bounds;
                    // A box centred 0.3 from the origin with a half-diagonal of 0.5 reaches 0.8 at
                    // most; the largest such reach wins.
                    r = Math.Max(r, Vec3.Distance(origin, b.center) + b.extents.Length);
                }

                pickupRadius = r;
            }

            return pickupRadius;
        }
    }

    /// <summary>
    /// Resets the sword to grade 0 and sets up its companion components. Components already present
    /// are reused, so a second call adds no duplicates. Place, body and parent are left alone;
    /// SetPlace handles those.
    /// </summary>
    public void Initialize(int number, HalvBraskAudio? audio, BraskEnhancementBalance? balance, int appearanceParent, int appearanceBranch,
        bool tree, bool sea, bool funeral)
    {
        audioRig = audio;
        serial = number;
        grade = 0;
        strikes = 0;
        resultStreak = 0;
        heated = false;
        broken = false;
        value = balance != null ? balance.ValueAt(0, 0) : 320;
        // The peak starts at the opening value, so this must follow the line that sets value.
        effects = new BraskSwordEffects { peak = value };
        element = BraskElement.Iron;
        worldTree = tree;
        seafood = sea;
        funerary = funeral;
        // A negative parent means choose by serial: numbers 1, 2, 3, 4 give 0, 1, 2, 0. Math.Abs
        // keeps the remainder from going negative for number 0 or less. A given parent above 2
        // becomes 2.
        visualParent = appearanceParent < 0 ? Math.Abs(number - 1) % 3 : Math.Min(appearanceParent, 2);
        visualBranch = Math.Clamp(appearanceBranch, 0, 1);
        highestVisualGrade = 0;
        var evolution = Get<BraskSwordEvolution>() ?? Entity.Add<BraskSwordEvolution>();
        evolution.Initialize(this, knownRoom);
        if (Get<BraskSwordVisual>() == null)
        {
            Entity.Add<BraskSwordVisual>();
        }

        (Get<BraskScrapVisual>() ?? Entity.Add<BraskScrapVisual>()).Prepare();
        SetGlow(0f);
    }

    /// <summary>
    /// Moves the sword to a new place and parent while keeping its world pose. The floor alone
    /// gives a moving body; in the other places the body is kinematic.
    /// </summary>
    public void SetPlace(Place next, Xform? parent)
    {
        // Arriving on the floor from elsewhere clears the cooldown, so the first landing can sound
        // at once. Setting Floor again on a floor sword keeps the cooldown running.
        if (next == Place.Floor && place != Place.Floor)
        {
            lastClatter = float.NegativeInfinity;
        }

        // The pose is read before the parent changes and written back afterwards, so the sword
        // does not jump.
        var position = Xform.Position;
        var rotation = Xform.Rotation;
        place = next;
        // An armed angry impact belongs to a fall to the floor, so moving to another place cancels
        // it.
        if (next != Place.Floor)
        {
            angryDeliveryImpact = false;
        }

        // On the floor the hulls are enabled as solid colliders, on Tribute as triggers; in the
        // other places they are disabled.
        var solid = next is Place.Floor or Place.Tribute;
        if (body != null)
        {
            // This tests the state left by the previous place, so it must run before Kinematic is
            // assigned below.
            if (!body.Kinematic)
            {
                body.Velocity = Vec3.Zero;
                body.Spin = Vec3.Zero;
            }

            // Smoothing is off while the pose is rewritten and comes back in the floor branch at
            // the end.
            body.Smoothing = BodySmoothing.Off;
            body.Kinematic = next != Place.Floor;
            body.DetectsContacts = solid;
        }

        foreach (var hull in PickupColliders)
        {
            hull.Enabled = solid;
            hull.Trigger = next == Place.Tribute;
        }

        Xform.SetParent(parent, true);
        // With a body the pose is set through the body, otherwise straight on the transform.
        if (body != null)
        {
            body.Position = position;
            body.Rotation = rotation;
        }
        else
        {
            Xform.SetPositionAndRotation(position, rotation);
        }

        if (next == Place.Floor)
        {
            if (body != null)
            {
                body.Smoothing = BodySmoothing.Blend;
                body.Sweep = SweepMode.SweptAgainstMoving;
            }

            // Runs after the hulls are enabled above, so a dropped sword and the player do not
            // push each other.
            IgnorePlayerCollision();
        }

        // Strikes or breakage may have changed the heat: with one strike a heated sword shows 0.55
        // × 2/3, about 0.37.
        SetGlow(BraskHeat);
    }

    /// <summary>
    /// The evolved model takes the amount as given; the steel's own material takes the element's
    /// tint scaled by 1.3, so 0.55 becomes 0.715. Without a material instance only the model
    /// changes.
    /// </summary>
    public void SetGlow(float amount)
    {
        Evolution?.SetHeat(amount);
        if (instance == null)
        {
            return;
        }

        var tint = BraskReworkRules.Tint(element);
        var k = amount * 1.3f;
        instance.SetColor("_EmissionColor", new Rgba(tint.r * k, tint.g * k, tint.b * k, tint.a * k));
        instance.SetColor("_BaseColor", broken ? new Rgba(0.12f, 0.10f, 0.09f, 1f) : new Rgba(0.48f, 0.52f, 0.53f, 1f));
    }

    /// <summary>
    /// A radius about the sword's origin that holds every renderer under it, whatever its pose; kept until the
    /// evolved model changes, so a ray far from it need not be tested against the model.
    /// </summary>
    public float PickRadius
    {
        get
        {
            var model = Evolution?.Current;
            // Swapping the evolved model is noticed here by reference, so no refresh call is
            // needed, unlike for PickupRadius.
            if (pickRadius < 0f || !ReferenceEquals(model, pickModel))
            {
                pickModel = model;
                var origin = Xform.Position;
                var r = 0f;
                foreach (var visual in Entity.InChildrenAll<Visual>(true))
                {
                    var b = visual.WorldBounds;
                    r = Math.Max(r, Vec3.Distance(origin, b.center) + b.extents.Length);
                }

                pickRadius = r;
            }

            return pickRadius;
        }
    }

    /// <summary>
    /// Call once the new hulls are under the sword: IgnorePlayerCollision gathers the list again
    /// straight away, and hulls added later would be missed.
    /// </summary>
    public void RefreshPickupColliders()
    {
        pickupColliders = null;
        pickupRadius = -1f;
        IgnorePlayerCollision();
    }

    /// <summary>
    /// Takes the room, and the player's walker, from the room that makes this sword, so swords made in numbers
    /// (a restore) do not each search the scene for them. Call before <see cref="Initialize"/>.
    /// </summary>
    public void KnowRoom(HalvBraskRoom room)
    {
        knownRoom = room;
        // If the room has no live player or walker yet, playerSearched stays false and
        // IgnorePlayerCollision searches the scene itself later.
        if (room.player != null && room.player.IsAlive && room.player.Get<CapsuleWalker>() is { } walker)
        {
            playerBody = walker;
            playerSearched = true;
        }
    }

    /// <summary>
    /// Turns off collision between the player's walker and each cached hull; does nothing when no
    /// walker was found.
    /// </summary>
    public void IgnorePlayerCollision()
    {
        if (!playerSearched)
        {
            playerSearched = true;
            playerBody = Objects.FindFirst<HalvFirstPerson>()?.Get<CapsuleWalker>();
        }

        if (playerBody == null)
        {
            return;
        }

        var space = PhysicsSpace.Of(World);
        foreach (var hull in PickupColliders)
        {
            space.SetPairIgnored(hull, playerBody);
        }
    }

    /// <summary>
    /// Lasts until the next landing that passes OnTouch's tests, or until SetPlace moves the sword
    /// off the floor.
    /// </summary>
    public void ArmAngryDeliveryImpact() => angryDeliveryImpact = true;

    protected override void OnCreated()
    {
        instance = steel?.InstanceMaterial;
        instance?.SetKeyword("_EMISSION", true);
    }

    /// <summary>
    /// The sword destroys the material instance it took in OnCreated; the null makes a later
    /// SetGlow skip it.
    /// </summary>
    protected override void OnRemoved()
    {
        instance?.Destroy();
        instance = null;
    }

    public void OnTouch(Touch touch)
    {
        if (place != Place.Floor)
        {
            return;
        }

        var now = Clock.Time;
        var cooldown = audioRig != null ? audioRig.dropCooldown : 1.25f;
        // A touch slower than 0.5 returns before anything is recorded, so it uses up neither the
        // cooldown nor the armed angry impact.
        if (now < lastClatter + cooldown || touch.RelativeSpeed < 0.5f)
        {
            return;
        }

        lastClatter = now;
        if (audioRig != null)
        {
            if (angryDeliveryImpact)
            {
                audioRig.PlayCue(HalvBraskAudio.Cue.AngrySwordImpact, Xform.Position);
            }
            else
            {
                // Loudness grows with impact speed: 2 gives 0.4, and 5 or more gives 1.
                audioRig.Clatter(Xform.Position, Math.Min(touch.RelativeSpeed / 5f, 1f));
            }
        }

        angryDeliveryImpact = false;
    }
}
