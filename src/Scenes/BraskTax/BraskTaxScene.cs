/*
 * Assembles the smithy in one pass from fixed coordinates. Build registers sounds and templates,
 * creates the HalvBraskRoom component, then passes it through one builder per area; each creates
 * its entities under the shared root and stores the anchors, labels and components in the room.
 * The room is thus the shared state, and later steps read what earlier ones put there, so the
 * order of calls matters. SceneKit's Prop, Label and Anchor are given world positions even when
 * the parent is itself displaced, while the tribute area is laid out in the window's own frame and
 * converted with PointToWorld.
 */
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Engine.Text;

namespace SceneBuilders;

/// <summary>
/// The game scene "BraskTax": a 6 m square smithy. The player starts in the middle facing the anvil; the furnace
/// and the vending machine stand on the right, the rack on the back wall, the relic counter and shelf by the front
/// wall, and the tribute window with its table and bell in the left wall, where swords come down the chute.
/// </summary>
public static class BraskTaxScene
{
    /// <summary>
    /// The key under which BraskSwordTemplate stores and finds the sword in the world's template
    /// store.
    /// </summary>
    public const string SwordTemplatePath = "Brask/Templates/Sword";
    public const string BalancePath = "Brask/Balance/Enhancement";

    /// <summary>Where the player stands at the start.</summary>
    public static readonly Vec3 PlayerStart = new(0f, 0f, -1.2f);

    /// <summary>The tribute window's frame: x across the window, y up, z through the left wall.</summary>
    public static readonly Vec3 WindowOrigin = new(-3.0f, 0f, -0.5f);

    /// <summary>
    /// Runs the steps in dependency order: definitions first, then the room component, the fixed
    /// areas, the sound rig that copies anchors from the room, and finally the interface and the
    /// two drawn clips.
    /// </summary>
    public static void Build(Scene scene)
    {
        BraskPresentationAssets.RegisterSounds();
        // The definitions come before any building because templates are looked up by path later:
        // the touch canvas defined here is what TryGet searches for near the end of this method.
        BraskTouchCanvas.Define();
        BraskMenuTemplate.Define();
        BraskPsdUiTemplate.Define();
        BraskHudTemplate.Define();
        BraskRewindClock.Define();
        BraskRelicModels.Define();
        var root = new Entity("Smithy").Xform;
        var roomObject = new Entity("BraskTax room", root);
        // The component exists before any builder runs, since the area builders write their
        // results into it. Its balance asset and sword prefab are set at once, so every later step
        // can already read them.
        var room = roomObject.Add<HalvBraskRoom>();
        room.enhancementBalance = Assets.Load<BraskEnhancementBalance>(BalancePath);
        room.swordPrefab = BraskSwordTemplate.Get(World.Current);

        BuildShell(root);
        var player = BuildPlayer(root, room);
        BuildAnvil(root, room);
        BuildFurnace(root, room);
        BuildVending(root, room);
        BuildRelicSlots(root, room);
        BuildRack(root, room);
        BuildTribute(root, room);
        BuildLights(root, room);
        BraskDragonScene.Build(root, room);
        BraskMerchantStall.Build(root, room);

        var soundObject = new Entity("Sound rig", root);
        var sound = soundObject.Add<HalvBraskAudio>();
        // These are copies of references, taken once. BuildAnvil and BuildFurnace must already
        // have filled the two anchors; moved above them, this block would copy whatever the fields
        // held before. The player comes from BuildPlayer's return value.
        sound.anvil = room.anvilSocket;
        sound.furnace = room.furnaceInside;
        sound.player = player;
        room.sound = sound;
        BraskBoards.Build(root, room);
        BraskAnvilBoardScene.Build(root, room);
        BraskAtmosphereScene.Build(root, room);

        // The boards are authored in Korean; this relabels them as the scene is created, before its first frame.
        new Entity("Scene labels", root).Add<BraskSceneLocalization>();

        // When no touch template is registered the scene is simply built without a BraskUI entity.
        // The instance is created without passing a parent, unlike the other entities here, which
        // hang below the Smithy root.
        if (World.Current.Templates.TryGet(BraskTouchCanvas.Path, out var touch))
        {
            Entity.Instantiate(touch).Name = "BraskUI";
        }

        // Last, so that the workers drawing them since the build began have had the whole build to finish.
        sound.heatingClip = Assets.Load<SoundClip>(HalvBraskAudio.AudioFolder + BraskRoomSounds.HeatingName);
        sound.fireplaceLoop = Assets.Load<SoundClip>(HalvBraskAudio.AudioFolder + BraskRoomSounds.FireLoopName);
    }

    /// <summary>
    /// Walls are 0.2 thick and centred 3.1 from the middle, which puts their inner faces at 3.0 and
    /// leaves 6 m clear. The floor's top is at y 0 and the ceiling's underside at 3.0. Walls run
    /// from y -0.1 to 3.1, overlapping both slabs by 0.1 so that no gap shows along the edges.
    /// </summary>
    private static void BuildShell(Xform root)
    {
        var floor = SceneKit.Block("Foundation", root, new Vec3(0f, -0.1f, 0f), new Vec3(6.2f, 0.2f, 6.2f));
        floor.Get<MeshVisual>()!.Material = SceneMaterials.Stone;
        SceneKit.Block("Ceiling", root, new Vec3(0f, 3.1f, 0f), new Vec3(6.2f, 0.2f, 6.2f));
        var left = new Entity("Left wall", root);
        left.Xform.Position = new Vec3(-3.1f, 1.5f, 0f);
        left.Add<BoxHull>().Size = new Vec3(0.2f, 3.2f, 6.2f);
        // The wall entity carries the collider and this child carries the visible face. The
        // position repeats the wall's own centre because Prop expects world coordinates, not an
        // offset from the parent.
        SceneKit.Prop("Wall face", left.Xform, new Vec3(-3.1f, 1.5f, 0f), new Vec3(0.2f, 3.2f, 6.2f));
        for (var i = 0; i < 4; i++)
        {
            // Courses sit at heights 0.7, 1.2, 1.7 and 2.2. Centred at x -2.98 and 0.04 deep, each
            // starts at the wall's inner face, -3.0, and stands out 4 cm into the room.
            var course = SceneKit.Prop("Side brick course", left.Xform, new Vec3(-2.98f, 0.7f + (0.5f * i), 0f), new Vec3(0.04f, 0.12f, 6.0f));
            course.Get<MeshVisual>()!.Material = SceneMaterials.Stone;
        }

        SceneKit.Block("Right wall", root, new Vec3(3.1f, 1.5f, 0f), new Vec3(0.2f, 3.2f, 6.2f));
        SceneKit.Block("Back wall", root, new Vec3(0f, 1.5f, 3.1f), new Vec3(6.2f, 3.2f, 0.2f));
        SceneKit.Block("Front wall", root, new Vec3(0f, 1.5f, -3.1f), new Vec3(6.2f, 3.2f, 0.2f));
        SceneKit.Block("13 / Coal bin", root, new Vec3(1.5f, 0.3f, 2.6f), new Vec3(0.7f, 0.6f, 0.6f));
        SceneKit.Block("06 / Quench trough", root, new Vec3(2.55f, 0.35f, 0.25f), new Vec3(0.6f, 0.7f, 0.7f));
    }

    /// <summary>
    /// Creates the walker with the camera and carry socket nested below it, so the socket follows
    /// the view. It records player, view and socket in the room, and also returns the player for
    /// the sound rig.
    /// </summary>
    private static HalvFirstPerson BuildPlayer(Xform root, HalvBraskRoom room)
    {
        var e = new Entity("Player", root);
        e.Xform.Position = PlayerStart;
        var walker = e.Add<CapsuleWalker>();
        walker.Radius = 0.28f;
        walker.Height = 1.8f;
        // The centre is half the height, which puts the capsule's bottom at the entity's origin;
        // the player's position is therefore the point at the feet. Change both values together,
        // or the walker will float or sink.
        walker.Center = new Vec3(0f, 0.9f, 0f);
        var cameraObject = new Entity("Main Camera", e.Xform);
        cameraObject.Xform.LocalPosition = new Vec3(0f, 1.72f, 0f);
        var camera = cameraObject.Add<Camera>();
        camera.IsMain = true;
        cameraObject.Add<SoundListener>();
        camera.FieldOfView = 68f;
        camera.Near = 0.05f;
        var player = e.Add<HalvFirstPerson>();
        player.view = camera;
        player.workLookPitch = 35f;
        player.workEyeOffset = new Vec3(0f, -0.4f, 0.05f);
        var carry = new Entity("Carry socket", cameraObject.Xform);
        carry.Xform.LocalPosition = new Vec3(0.22f, -0.32f, 0.62f);
        // The yaw of -90 degrees turns local x onto the camera's forward z, so a sword aligned
        // with this socket points its blade ahead of the player.
        carry.Xform.LocalRotation = Quat.FromEuler(0f, -90f, 0f);
        room.player = player;
        room.view = camera;
        room.carrySocket = carry.Xform;
        return player;
    }

    private static void BuildAnvil(Xform root, HalvBraskRoom room)
    {
        var anvil = SceneKit.Block("Anvil", root, new Vec3(0f, 0.4f, 1.3f), new Vec3(0.8f, 0.8f, 0.35f));
        anvil.Get<MeshVisual>()!.Material = SceneMaterials.Iron;
        anvil.Add<HalvBraskInteractable>().kind = HalvBraskInteractable.Kind.Anvil;
        // The anvil is 0.8 high, so the sword socket lies 2 cm above its top and the strike
        // contact 3 cm above. The work stand, at z 0.7, is 0.425 in front of the near face at
        // 1.125, which leaves room for the walker's 0.28 radius.
        room.anvilSocket = SceneKit.Anchor("Anvil socket", root, new Vec3(0f, 0.82f, 1.3f));
        room.strikeContact = SceneKit.Anchor("Strike contact", root, new Vec3(0.05f, 0.83f, 1.3f));
        room.workStand = SceneKit.Anchor("Work stand", root, new Vec3(0f, 0f, 0.7f));
        room.hammerPark = SceneKit.Anchor("Hammer park", root, new Vec3(0.58f, 0.84f, 1.3f), new Vec3(0f, 0f, 90f));
        room.hammerReady = SceneKit.Anchor("Hammer ready", root, new Vec3(0.3f, 1.05f, 1.15f));
        var hammer = new Entity("Hammer", root);
        hammer.Xform.SetPositionAndRotation(room.hammerPark.Position, room.hammerPark.Rotation);
        // The offsets are added to the hammer's position along world axes, so the park anchor's 90
        // degree roll does not turn them: the handle's centre lies straight above the hammer's
        // origin.
        SceneKit.Prop("Hammer handle", hammer.Xform, hammer.Xform.Position + new Vec3(0f, 0.12f, 0f), new Vec3(0.03f, 0.3f, 0.03f));
        SceneKit.Prop("Hammer head", hammer.Xform, hammer.Xform.Position + new Vec3(-0.09f, 0.28f, 0f), new Vec3(0.16f, 0.07f, 0.07f));
        room.hammer = hammer.Xform;
        var sparks = new Entity("Anvil sparks", root);
        sparks.Xform.Position = room.strikeContact.Position;
        var emitter = sparks.Add<Particles>();
        emitter.Renderer.Material = SceneMaterials.Spark;
        room.strikeSparks = emitter;
        room.valueText = SceneKit.Label("Anvil value", root, new Vec3(0f, 1.25f, 1.5f), Vec3.Zero, "\u2014", 0.025f);
    }

    private static void BuildFurnace(Xform root, HalvBraskRoom room)
    {
        var furnace = SceneKit.Block("Furnace", root, new Vec3(2.3f, 0.7f, 1.6f), new Vec3(1.0f, 1.4f, 1.0f));
        furnace.Get<MeshVisual>()!.Material = SceneMaterials.Stone;
        furnace.Add<HalvBraskInteractable>().kind = HalvBraskInteractable.Kind.Furnace;
        // The front face is at x 1.8, so the mouth lies 0.15 outside it and the inside anchor at
        // the furnace's centre. Both share height, z and yaw, which makes the way between them a
        // straight 0.65 m along x with no turn.
        room.furnaceMouth = SceneKit.Anchor("Furnace mouth", root, new Vec3(1.65f, 0.95f, 1.6f), new Vec3(0f, 90f, 0f));
        room.furnaceInside = SceneKit.Anchor("Furnace inside", root, new Vec3(2.3f, 0.95f, 1.6f), new Vec3(0f, 90f, 0f));

        // The fire's lights, embers and flames share one parent: the opening darkens and lights them together.
        var fire = new Entity("Furnace fire", root).Xform;
        room.furnaceLight = SceneKit.Lamp("Furnace fire light", fire, new Vec3(2.3f, 1.0f, 1.6f), 24f, new Rgba(1f, 0.55f, 0.2f));
        SceneKit.Lamp("Furnace ember glow", fire, new Vec3(1.85f, 0.75f, 1.6f), 6f, new Rgba(1f, 0.42f, 0.12f), 2.5f);
        var embers = SceneKit.Prop("Furnace embers", fire, new Vec3(2.3f, 0.62f, 1.6f), new Vec3(0.6f, 0.08f, 0.6f));
        embers.Get<MeshVisual>()!.Material = SceneMaterials.Embers;
        var flames = new Entity("Furnace flames", fire);
        flames.Xform.Position = new Vec3(2.3f, 0.7f, 1.6f);
        var emitter = flames.Add<Particles>();
        emitter.Main.Loop = true;
        emitter.Main.MaxParticles = 60;
        emitter.Main.StartLifetime = 0.6f;
        emitter.Main.StartSpeed = 0.4f;
        emitter.Main.StartSize = 0.06f;
        // Negative gravity makes the particles rise instead of fall. They start at y 0.7, just
        // above the embers, whose top is at 0.66.
        emitter.Main.GravityModifier = -0.2f;
        emitter.Renderer.Material = SceneMaterials.Spark;
    }

    /// <summary>
    /// The machine and the room hold references to each other. The intake and the red button are
    /// separate entities with their own interactable kinds, so aiming at one or the other selects
    /// depositing a sword or rerolling.
    /// </summary>
    private static void BuildVending(Xform root, HalvBraskRoom room)
    {
        var machine = SceneKit.Block("Relic vending machine", root, new Vec3(2.55f, 0.9f, -1.2f), new Vec3(0.7f, 1.8f, 0.8f));
        var vending = machine.Add<BraskRelicVending>();
        vending.room = room;
        var intake = new Entity("Sword intake", root);
        intake.Xform.SetPositionAndRotation(new Vec3(2.16f, 1.0f, -1.35f), Quat.FromEuler(0f, 90f, 0f));
        // The 90 degree yaw lays the box's thin z side along world x. Centred at 2.16 and 0.12
        // deep, it spans 2.10 to 2.22 and so reaches out past the machine's front face at 2.2.
        SceneKit.AimBox(intake, new Vec3(0.35f, 0.3f, 0.12f));
        intake.Add<HalvBraskInteractable>().kind = HalvBraskInteractable.Kind.SwordDeposit;
        var button = new Entity("Red button", root);
        button.Xform.SetPositionAndRotation(new Vec3(2.16f, 1.3f, -0.95f), Quat.FromEuler(0f, 90f, 0f));
        SceneKit.AimBox(button, new Vec3(0.18f, 0.18f, 0.1f));
        button.Add<HalvBraskInteractable>().kind = HalvBraskInteractable.Kind.Reroll;
        vending.intake = intake.Xform;
        vending.redButton = button.Xform;
        vending.creditText = SceneKit.Label("Sword credits", root, new Vec3(2.18f, 1.6f, -1.2f), new Vec3(0f, -90f, 0f), string.Empty);
        vending.rerollText = SceneKit.Label("Reroll price", root, new Vec3(2.18f, 1.45f, -0.95f), new Vec3(0f, -90f, 0f), string.Empty);
        for (var i = 0; i < 3; i++)
        {
            vending.priceIcons[i] = SceneKit.Anchor("Price icon " + (i + 1), root, new Vec3(2.18f, 1.15f, -1.45f + (0.2f * i)));
        }

        room.vending = vending;
    }

    private static void BuildRelicSlots(Xform root, HalvBraskRoom room)
    {
        SceneKit.Block("Relic counter", root, new Vec3(1.2f, 0.45f, -2.6f), new Vec3(1.6f, 0.9f, 0.5f));
        for (var i = 0; i < 3; i++)
        {
            // Writes into the room's existing array, which needs at least three places here and
            // eight for the shelf below. Indexes restart at 0 for the shelf, so a slot is
            // identified by its index together with the shop flag.
            room.shopSlots[i] = Slot("Shop slot " + (i + 1), root, new Vec3(0.7f + (0.5f * i), 1.08f, -2.6f), i, true);
        }

        SceneKit.Prop("Relic shelf", root, new Vec3(-1.25f, 1.4f, -2.92f), new Vec3(2.4f, 0.04f, 0.3f));
        for (var i = 0; i < 8; i++)
        {
            // The eight slots run from x -2.3 to -0.2. A spacing of 0.3 with aim boxes 0.26 wide
            // leaves 4 cm between neighbours; a smaller spacing or wider boxes could make them
            // overlap.
            room.deskSlots[i] = Slot("Shelf slot " + (i + 1), root, new Vec3(-2.3f + (0.3f * i), 1.55f, -2.9f), i, false);
        }

        room.walletText = SceneKit.Label("Wallet", root, new Vec3(1.2f, 1.5f, -2.84f), new Vec3(0f, 180f, 0f), string.Empty);
        room.deskText = SceneKit.Label("Shelf ledger", root, new Vec3(-1.25f, 1.85f, -2.98f), new Vec3(0f, 180f, 0f), string.Empty);
    }

    /// <summary>
    /// Builds one slot for either the counter or the shelf. The caption and strip are shifted
    /// towards positive z, which is the room side only for furniture along the front wall, so a
    /// slot on another wall would need other offsets.
    /// </summary>
    private static HalvItemSlot Slot(string name, Xform root, Vec3 at, int index, bool shop)
    {
        var e = new Entity(name, root);
        e.Xform.Position = at;
        SceneKit.AimBox(e, new Vec3(0.26f, 0.26f, 0.26f));
        var slot = e.Add<HalvItemSlot>();
        slot.index = index;
        slot.shop = shop;
        slot.caption = SceneKit.Label(name + " caption", e.Xform, at + new Vec3(0f, -0.18f, 0.14f), new Vec3(0f, 180f, 0f), string.Empty, 0.012f);
        var strip = SceneKit.Prop(name + " strip", e.Xform, at + new Vec3(0f, -0.14f, 0.12f), new Vec3(0.24f, 0.01f, 0.01f));
        slot.selectionStrip = strip.Get<MeshVisual>();
        return slot;
    }

    private static void BuildRack(Xform root, HalvBraskRoom room)
    {
        var rack = new Entity("05 / FINISHED WEAPON RACK", root);
        rack.Xform.Position = new Vec3(-0.6f, 0f, 2.85f);
        SceneKit.Prop("Rack frame", rack.Xform, new Vec3(-0.6f, 1.1f, 2.95f), new Vec3(1.8f, 1.6f, 0.08f));
        var slots = new HalvWeaponRackSlot[4];
        for (var i = 0; i < slots.Length; i++)
        {
            var at = new Vec3(-1.2f + (0.4f * i), 1.15f, 2.8f);
            var e = new Entity("Rack slot " + (i + 1), rack.Xform);
            e.Xform.Position = at;
            SceneKit.AimBox(e, new Vec3(0.3f, 1.1f, 0.2f));
            var slot = e.Add<HalvWeaponRackSlot>();
            slot.index = i;
            // The 90 degree roll turns local x upwards, so a sword that takes this socket's
            // rotation stands upright with its tip at the top.
            slot.socket = SceneKit.Anchor("Socket", e.Xform, at, new Vec3(0f, 0f, 90f));
            slot.caption = SceneKit.Label("Caption", e.Xform, at + new Vec3(0f, 0.7f, -0.05f), new Vec3(0f, 180f, 0f), string.Empty, 0.012f);
            slots[i] = slot;
        }

        // The rack replaces the room's whole array, unlike the counter and shelf slots, which fill
        // existing ones. The slot count is therefore decided by the array created above.
        room.rackSlots = slots;
    }

    private static void BuildTribute(Xform root, HalvBraskRoom room)
    {
        // This anchor is the frame for the whole area. Its -90 yaw maps local x to world z and
        // local z to negative world x, so negative local z leads into the room. The table's local
        // (0.22, 1.065, -0.4825) becomes world (-2.5175, 1.065, -0.28).
        var window = SceneKit.Anchor("Tribute window", root, WindowOrigin, new Vec3(0f, -90f, 0f));
        // Only the position goes through the window frame; the size is given in world axes. The
        // 1.32 side therefore runs along world z, which is across the window, and 0.565 is the
        // depth into the room.
        var table = SceneKit.Block("Tribute table", root, window.PointToWorld(new Vec3(0.22f, 1.065f, -0.4825f)), new Vec3(0.565f, 0.1f, 1.32f));
        table.Add<HalvBraskInteractable>().kind = HalvBraskInteractable.Kind.Window;
        SceneKit.Prop("Tribute table leg", root, window.PointToWorld(new Vec3(0.22f, 0.5f, -0.6f)), new Vec3(0.1f, 1.0f, 0.1f));
        var rests = new Entity("Tribute rests", root).Xform;
        room.tributeRestSlots = new Xform?[3];
        for (var i = 0; i < 3; i++)
        {
            // The table's top is at 1.115, so swords rest 2 cm above it. Local x of -0.2, 0.2 and
            // 0.6 gives world z of -0.7, -0.3 and 0.1, evenly placed around the table's centre.
            room.tributeRestSlots[i] = SceneKit.Anchor("Tribute rest " + (i + 1), rests, window.PointToWorld(new Vec3(-0.2f + (0.4f * i), 1.135f, -0.48f)),
                new Vec3(90f, -180f, 0f));
        }

        room.tributeMouth = SceneKit.Anchor("Tribute mouth", root, window.PointToWorld(new Vec3(0.22f, 1.3f, 0f)));
        var gate = new Entity("Tribute gate", root).Xform;
        for (var i = 0; i < 5; i++)
        {
            // The bars stand at local x -0.3 to 0.82 in steps of 0.28. The middle one, at 0.26, is
            // also the crossbar's centre, so changing the count or spacing means moving the
            // crossbar too.
            SceneKit.Prop("Square-section iron bar", gate, window.PointToWorld(new Vec3(-0.3f + (0.28f * i), 1.45f, 0.02f)), new Vec3(0.025f, 0.6f, 0.025f));
        }

        SceneKit.Prop("Security crossbar", gate, window.PointToWorld(new Vec3(0.26f, 1.7f, 0.02f)), new Vec3(0.025f, 0.03f, 1.3f));
        var bell = SceneKit.Block("Tribute bell", root, window.PointToWorld(new Vec3(1.25f, 1.35f, -0.25f)), new Vec3(0.22f, 0.26f, 0.22f));
        bell.Add<HalvBraskInteractable>().kind = HalvBraskInteractable.Kind.Bell;
        // The bell's room-side face is 0.11 from its centre, and this anchor is 0.13 from it, so
        // the press point lies 2 cm in front of the bell.
        room.bellButton = SceneKit.Anchor("Bell button", root, window.PointToWorld(new Vec3(1.25f, 1.35f, -0.38f)));
        var chute = SceneKit.Prop("Sword chute", root, new Vec3(-2.0f, 1.45f, 2.9f), new Vec3(1.0f, 0.5f, 0.3f));
        chute.Get<MeshVisual>()!.Material = SceneMaterials.Iron;
        // Level with the chute's underside at y 1.2 and 0.2 in front of its face at z 2.75. The
        // half turn makes local z point away from the back wall, into the room.
        room.issuePoint = SceneKit.Anchor("Chute mouth", root, new Vec3(-2.0f, 1.2f, 2.55f), new Vec3(0f, 180f, 0f));
        room.ledgerText = SceneKit.Label("Tribute ledger", root, window.PointToWorld(new Vec3(0.22f, 1.95f, -0.05f)), new Vec3(0f, 90f, 0f), string.Empty, 0.02f);
        room.windowText = SceneKit.Label("Window note", root, window.PointToWorld(new Vec3(0.22f, 0.9f, -0.8f)), new Vec3(0f, 90f, 0f), string.Empty, 0.015f);
    }

    private static void BuildLights(Xform root, HalvBraskRoom room)
    {
        var glass = SceneMaterials.LampGlass;
        foreach (var (name, at) in new[] { ("Ceiling lamp west", new Vec3(-1.2f, 2.7f, 0f)), ("Ceiling lamp east", new Vec3(1.2f, 2.7f, 0.6f)) })
        {
            SceneKit.Lamp(name, root, at, 2.2f, new Rgba(1f, 0.82f, 0.6f));
            // The glass hangs 0.12 above the light's own point. With a height of 0.12 it begins 6
            // cm above the light, which therefore lies below the glass and not inside it.
            SceneKit.Prop("Warm lamp glass", root, at + new Vec3(0f, 0.12f, 0f), new Vec3(0.2f, 0.12f, 0.2f)).Get<MeshVisual>()!.Material = glass;
        }

        SceneKit.Lamp("Iron rim from window", root, new Vec3(-2.7f, 1.9f, -0.3f), 1.2f, new Rgba(0.7f, 0.8f, 1f));
        SceneKit.Lamp("Cool room bounce", root, new Vec3(0f, 2.5f, -1.5f), 0.6f, new Rgba(0.6f, 0.7f, 0.9f));
        SceneKit.Lamp("Work lamp pool", root, new Vec3(0f, 2.2f, 1.2f), 1.8f, new Rgba(1f, 0.9f, 0.7f));
        SceneKit.Lamp("Exchange practical", root, new Vec3(1.2f, 2.1f, -2.4f), 1.0f, new Rgba(1f, 0.85f, 0.65f));
        // The font is stored in the room here, before the dragon, merchant and board builders
        // receive that room.
        room.interfaceFont = Assets.Load<FontAsset>("Brask/Fonts/NotoSansCJKsc-Regular");
    }
}
