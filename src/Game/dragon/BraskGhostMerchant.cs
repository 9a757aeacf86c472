/*
 * Runs a merchant's visit from the camera's move to the stall until the fade-out. Arrive calls
 * Build, animates each step with Tween and ends with Ready set; RestoreTrading reaches the same
 * state at once. Sold starts Depart when nothing is left, and Depart ends in ResetVisit, which
 * destroys what Build made. Build overwrites the holders and appends to items, so ResetVisit has
 * to come before it. The steps share body, stock, items, mist, glow and arrival, which are null or
 * empty between visits.
 */
using System.Collections;
using BraskTax.Merchant;
using BraskTax.Standalone;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// The ghost merchant's stall: built from the campaign's merchant stock whenever it is needed, never saved. It shows
/// the wares and tells the room when they may be bought; the rules of buying stay with the campaign and the room.
/// </summary>
public class BraskGhostMerchant : Component
{
    /// <summary>
    /// The steps of Arrive in order, 6.85 s in all, with wallPassSeconds and goodsRevealSeconds at
    /// their defaults of 2.4 and 1.2.
    /// </summary>
    public const float VisitSeconds = 1.05f + 0.65f + 2.4f + 1.2f + 0.6f + 0.95f;
    public const string ArrivalClip = "Brask/Audio/MerchantArrival";

    private static readonly Vec3 FocusLocal = new(0f, 1.35f, 0.65f);
    private static readonly Vec3 ViewLocal = new(0f, 1.64f, 2.62f);
    private static readonly Vec3 HiddenBody = new(0f, 0.36f, -0.95f);
    /// <summary>
    /// Arrive's wall pass ends at this same place: -0.95 + 1.54 = 0.59.
    /// </summary>
    private static readonly Vec3 TradingBody = new(0f, 0.36f, 0.59f);
    private static readonly Rgba8 BurstColour = new(97, 219, 209, 166);

    public HalvBraskRoom? room;
    public Entity? merchantPrefab;
    public Material? spectralInk;
    public Material? moteMaterial;
    public float merchantScale = 0.7f;
    public float wallPassSeconds = 2.4f;
    public float goodsRevealSeconds = 1.2f;
    public List<BraskMerchantItem> items = [];
    public Xform? body;
    public Xform? stock;
    public Particles? mist;
    public Light? glow;
    public SoundSource? arrival;
    public bool departing;
    /// <summary>
    /// The round whose visit is standing, or 0 for none; it keeps Arrive from playing twice over
    /// the same stall.
    /// </summary>
    public int visibleRound;

    /// <summary>0 while away, 1 while fully present.</summary>
    public float Presence { get; set; }

    /// <summary>
    /// Set at the end of Arrive and RestoreTrading, cleared by Depart and ResetVisit. Sold lets the
    /// merchant leave only while it is set.
    /// </summary>
    public bool Ready { get; set; }

    public string Stage { get; private set; } = "Absent";

    /// <summary>Where the camera looks during the visit.</summary>
    public Vec3 Focus => Xform.PointToWorld(FocusLocal);

    public IReadOnlyList<BraskMerchantItem> Items => items;

    public Xform? Body => body;

    /// <summary>The column count of the stall for a number of offers.</summary>
    public static int Columns(int offers) => offers <= 4 ? 2 : offers <= 6 ? 3 : 4;

    /// <summary>The local place of ware i: two row heights, columns centred on the stall.</summary>
    public static Vec3 WarePosition(int index, int offers)
    {
        // With 5 offers there are 3 columns: index 0 gets x = -0.58 in the upper row, and index 4
        // gets column 1, x = 0, in the lower. Two rows give separate places to at most twice the
        // column count, so to eight wares with four columns.
        var c = Columns(offers);
        var spacing = c == 2 ? 0.86f : 0.58f;
        var x = spacing * ((index % c) - ((c - 1) / 2f));
        return new Vec3(x, index < c ? 1.8f : 1.34f, 1.22f);
    }

    /// <summary>Takes the camera to the stall, shows the wares and brings the camera back to <paramref name="returnEye"/>.</summary>
    public IEnumerator Arrive(Vec3 returnEye)
    {
        var run = room?.Campaign;
        // Leaves without touching the stall, so a second call in the same round does not disturb a
        // visit that stands.
        if (run == null || !run.MerchantOpen || visibleRound == run.round || !AnyUnsold(run))
        {
            yield break;
        }

        ResetVisit();
        // Recorded after ResetVisit, which sets it to 0.
        visibleRound = run.round;
        Build();
        body!.LocalPosition = HiddenBody;
        SetStage("CameraToWall");
        // Without a view the camera steps only wait out their time, and the rest of the visit runs
        // as usual.
        var cam = room!.view != null ? room.view.Xform : null;
        var start = cam != null ? cam.Position : returnEye;
        var startRotation = cam != null ? cam.Rotation : Quat.Identity;
        var destination = Xform.PointToWorld(ViewLocal);
        var facing = Quat.LookAlong(Focus - destination);
        yield return Tween(1.05f, u =>
        {
            if (cam != null)
            {
                // Tween has already eased u, so the camera starts and stops gently.
                cam.Position = Vec3.Lerp(start, destination, Math.Clamp(u, 0f, 1f));
                cam.Rotation = Quat.Slerp(startRotation, facing, u);
            }
        });

        SetStage("WallPresence");
        mist?.Play();
        yield return Tween(0.65f, u =>
        {
            Presence = u;
            SetGlow(2.8f * u);
        });

        SetStage("PassingThroughWall");
        var sounded = false;
        yield return Tween(wallPassSeconds, u =>
        {
            // ResetVisit may have destroyed the body while this step was running.
            if (body == null)
            {
                return;
            }

            // The body rises by up to 0.04 at the middle of the pass and is back at height 0.36 at
            // both ends.
            body.LocalPosition = new Vec3(0f, 0.36f + (0.04f * MathF.Sin(MathF.PI * u)), -0.95f + (1.54f * Math.Clamp(u, 0f, 1f)));
            SetGlow(2.8f + (0.55f * MathF.Sin(MathF.PI * u)));
            // Reached when u is about 0.42, some 1.1 s into a pass of 2.4 s. The flag makes the
            // sound a single event, as later frames also meet the condition.
            if (!sounded && body.LocalPosition.z >= -0.3f)
            {
                sounded = true;
                if (arrival != null && arrival.Clip != null)
                {
                    arrival.Play();
                }
            }
        });

        SetStage("PresentingGoods");
        var n = items.Count;
        foreach (var item in items)
        {
            var offer = item.Offer;
            item.Entity.SelfActive = offer != null && !offer.sold;
            // Shrunk in the same frame as it is activated, so no ware flashes up at full size
            // before the reveal.
            item.Xform.LocalScale = Vec3.Zero;
        }

        yield return Tween(goodsRevealSeconds, u =>
        {
            for (var i = 0; i < items.Count; i++)
            {
                // Each ware grows for 0.65 of the step and starts later than the one before, the
                // last at 0.35, so that it ends at 1. Of five wares, the third grows from 0.175 to
                // 0.825. The Max keeps a single ware from dividing by zero.
                var k = Smooth(Math.Clamp((u - (0.35f * i / Math.Max(n - 1, 1))) / 0.65f, 0f, 1f));
                items[i].Xform.LocalScale = new Vec3(k, k, k);
            }
        });

        foreach (var item in items)
        {
            // Sets the full size exactly, as the division in the reveal may round to just under 1.
            item.Xform.LocalScale = Vec3.One;
        }

        BraskCodex.ObserveMerchant(run);
        yield return new WaitScaled(0.6f);
        SetStage("ReturningToPlayer");
        // The camera ends at returnEye turned toward the stall, not in the rotation it had before
        // the visit.
        var final = Quat.LookAlong(Focus - returnEye);
        yield return Tween(0.95f, u =>
        {
            if (cam != null)
            {
                cam.Position = Vec3.Lerp(destination, returnEye, Math.Clamp(u, 0f, 1f));
                cam.Rotation = Quat.Slerp(facing, final, u);
            }
        });

        Ready = true;
        SetStage("Trading");
    }


    /// <summary>Rebuilds the stall in its trading pose after a restore; nothing while closed or sold out.</summary>
    public void RestoreTrading()
    {
        // Comes before the checks, so a closed or sold-out stall also loses whatever was standing.
        ResetVisit();
        var run = room?.Campaign;
        if (run == null || !run.MerchantOpen || !AnyUnsold(run))
        {
            return;
        }

        // Makes a later Arrive in this round end at once, so the visit is not played over the
        // restored stall.
        visibleRound = run.round;
        Build();
        body!.LocalPosition = TradingBody;
        Presence = 1f;
        SetGlow(2.8f);
        mist?.Play();
        foreach (var item in items)
        {
            var offer = item.Offer;
            item.Entity.SelfActive = offer != null && !offer.sold;
            item.Xform.LocalScale = Vec3.One;
        }

        Ready = true;
        SetStage("Trading");
        BraskCodex.ObserveMerchant(run);
    }

    /// <summary>
    /// Ends a visit at any point and returns to the absent state. Each part is checked for null, so
    /// it can be called again or before anything was built.
    /// </summary>
    public void ResetVisit()
    {
        // Routines are stopped first, so none goes on animating the parts destroyed below.
        StopAllRoutines();
        Ready = false;
        visibleRound = 0;
        SetStage("Absent");
        Presence = 0f;
        departing = false;
        if (arrival != null)
        {
            arrival.Stop();
            Entity.Destroy(arrival.Entity);
            arrival = null;
        }

        DestroyHolder(ref body);
        DestroyHolder(ref stock);
        // The wares' entities are children of stock and go with it; only the list is left to
        // empty.
        items.Clear();
        if (mist != null)
        {
            Entity.Destroy(mist.Entity);
            mist = null;
        }

        if (glow != null)
        {
            Entity.Destroy(glow.Entity);
            glow = null;
        }
    }

    /// <summary>A purchase went through: the ware stays while stock is left, and a sold-out stall leaves.</summary>
    public void Sold(int index)
    {
        // The unsigned comparison refuses negative indexes too: -1 becomes 4294967295, which is
        // beyond any count.
        if ((uint)index < (uint)items.Count && items[index] != null && items[index].IsAlive)
        {
            var offer = items[index].Offer;
            items[index].Entity.SelfActive = offer != null && !offer.sold;
        }

        var run = room?.Campaign;
        // Depart clears Ready, so a further sale cannot start a second departure. A missing
        // campaign counts as sold out.
        if (Ready && (run == null || !AnyUnsold(run)))
        {
            StartRoutine(Depart());
        }
    }

    /// <summary>A burst of the embers at a ware whose purchase takes effect at once.</summary>
    public void InstantPurchaseFX(int index)
    {
        if ((uint)index >= (uint)items.Count || mist == null || !items[index].IsAlive)
        {
            return;
        }

        // A world position, which suits the embers' world simulation space.
        var at = items[index].Xform.Position;
        for (var i = 0; i < 12; i++)
        {
            // The random part is at most 0.12 long, so with 0.16 upward every ember rises, at 0.04
            // to 0.28.
            mist.Emit(new ParticleSpawn
            {
                Position = at,
                Velocity = (Rng.InsideUnitSphere() * 0.12f) + (Vec3.Up * 0.16f),
                Lifetime = 0.75f,
                Size = 0.035f,
                Color = BurstColour,
            });
        }
    }

    /// <summary>Smoothstep of an already clamped progress.</summary>
    public static float Smooth(float u) => u * u * (3f - (2f * u));

    /// <summary>A timed step: tick(0) in the starting frame, tick(1) exactly at the end, on the scaled clock.</summary>
    public static IEnumerator Tween(float duration, Action<float> tick)
    {
        // A duration of zero or less skips the loop and calls tick(1) without waiting a frame.
        var elapsed = 0f;
        while (elapsed < duration)
        {
            // Tick receives eased progress, not time: a quarter of the way through, it gets about
            // 0.156.
            tick(Smooth(Math.Clamp(elapsed / duration, 0f, 1f)));
            yield return null;
            // Added after the wait, so it is the delta of the frame that is about to be drawn.
            elapsed += Clock.Delta;
        }

        tick(1f);
    }

    /// <summary>The box of a model's active mesh renderers in the model's own space; zero-sized at the origin without any.</summary>
    public static Bounds3 BoundsIn(Xform model)
    {
        // Undoes the model's own placement and scale, so the result is the same however the model
        // stands in the world.
        var toModel = model.WorldToLocal;
        var any = false;
        var box = default(Bounds3);
        foreach (var r in model.Entity.InChildrenAll<MeshVisual>())
        {
            if (!r.Enabled)
            {
                continue;
            }

            var local = r.LocalBounds;
            var m = toModel * r.Xform.LocalToWorld;
            // All eight corners are needed, since a rotated box can have its extremes at any of
            // them. The bits of k choose the sides: k = 5 takes the maximum x, minimum y and
            // maximum z.
            for (var k = 0; k < 8; k++)
            {
                var corner = new Vec3(
                    (k & 1) == 0 ? local.Min.x : local.Max.x,
                    (k & 2) == 0 ? local.Min.y : local.Max.y,
                    (k & 4) == 0 ? local.Min.z : local.Max.z);
                var p = m.TransformPoint(corner);
                // The first corner starts the box; otherwise the origin would be counted as part
                // of every model.
                if (!any)
                {
                    box = Bounds3.At(p);
                    any = true;
                }
                else
                {
                    box.Encapsulate(p);
                }
            }
        }

        return box;
    }

    /// <summary>The template of a ware's model, or none when the data lacks it.</summary>
    public static Entity? WareTemplate(World world, BraskMerchantOffer offer, BraskSwordEvolutionSet? set)
    {
        var id = offer.id ?? string.Empty;
        switch (id)
        {
            case "sword":
                // The grade is resolved to a catalogue id, and the first entry with that id gives
                // the model. Without a set or a match the result is null, and the ware is built
                // without one.
                var resolved = BraskSwordEvolution.ResolveId(offer.grade, 0, 0);
                foreach (var entry in set?.catalogue.entries ?? [])
                {
                    if (entry != null && entry.id == resolved)
                    {
                        return entry.prefab;
                    }
                }

                return null;
            case "worldtree":
                return Special(set?.worldTreePrefabs, offer.grade);
            case "seafood":
                return Special(set?.seafoodPrefabs, offer.grade);
            case "funerary":
                return Special(set?.funeraryPrefabs, offer.grade);
            default:
                // Any other id is taken as the name of a template under Brask/Relics.
                return world.Templates.TryGet("Brask/Relics/" + id, out var template) ? template : null;
        }
    }

    /// <summary>
    /// Removing the component also takes down the entities it built.
    /// </summary>
    protected override void OnRemoved() => ResetVisit();

    // A disabled stall is not there for the room: its presence no longer dims the furnace.
    protected override void OnDisabled() => Presence = 0f;

    private static Entity? Special(Entity?[]? models, int grade)
    {
        var i = HalvBraskRoom.SpecialModelIndex(grade);
        // No model list, or an index past its end, gives null, which BuildWare accepts.
        return models != null && i < models.Length ? models[i] : null;
    }

    private static bool AnyUnsold(BraskCampaign run)
    {
        foreach (var offer in run.merchantOffers)
        {
            // Empty slots and offers without an id do not count, so they cannot keep the merchant
            // waiting.
            if (offer != null && !string.IsNullOrEmpty(offer.id) && !offer.sold)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Fades the merchant out; meant for the stall's own runner. Ends at once while absent or already leaving.</summary>
    public IEnumerator Depart()
    {
        if (body == null || departing)
        {
            yield break;
        }

        // Set before the first wait, so that a second Depart started during the fade ends at once.
        departing = true;
        Ready = false;
        SetStage("FadingOut");
        foreach (var item in items)
        {
            if (item == null || !item.IsAlive)
            {
                continue;
            }

            foreach (var hull in item.Entity.InChildrenAll<Hull>())
            {
                // The wares stay visible during the fade, but their hulls no longer take part.
                hull.Enabled = false;
            }
        }

        arrival?.Stop();
        if (mist != null)
        {
            // Only emission stops; the embers already in the air live on and fade with the rest.
            mist.Stop(true, ParticleStopMode.Emitting);
        }

        var fades = new List<BraskMerchantFade>(3);
        AddFade(fades, body);
        AddFade(fades, stock);
        AddFade(fades, mist != null ? mist.Xform : null);
        if (body != null)
        {
            var flame = body.Entity.InChildren<GhostLanternFlame>();
            if (flame != null)
            {
                flame.Enabled = false;
            }

            var look = body.Entity.InChildren<GhostMerchantAppearance>();
            if (look != null)
            {
                look.Enabled = false;
            }
        }

        yield return Tween(1.15f, u =>
        {
            var v = 1f - u;
            Presence = v;
            foreach (var f in fades)
            {
                // A holder can be destroyed before the fade is over.
                if (f.IsAlive)
                {
                    f.SetVisibility(v);
                }
            }

            // Starts from 2.8, the level at which Arrive and RestoreTrading leave the glow, so it
            // does not jump.
            SetGlow(2.8f * v);
        });

        // Has to stay the last step, as it stops the component's routines and destroys the holders
        // being faded.
        ResetVisit();
    }

    private static void AddFade(List<BraskMerchantFade> into, Xform? holder)
    {
        if (holder == null)
        {
            return;
        }

        var fade = holder.Entity.Add<BraskMerchantFade>();
        // Prepared once here, before the departure's first call to SetVisibility.
        fade.Prepare();
        into.Add(fade);
    }

    /// <summary>
    /// Needs a room with a campaign and a stall cleared by ResetVisit. Everything is left at rest:
    /// wares inactive, glow at 0, embers and sound not started. The caller then places the body and
    /// brings the parts to life.
    /// </summary>
    private void Build()
    {
        body = new Entity("Merchant wall passage", Xform).Xform;
        if (merchantPrefab != null)
        {
            var model = Entity.Instantiate(merchantPrefab, body);
            model.Name = "Spectral merchant";
            model.Xform.LocalPosition = Vec3.Zero;
            model.Xform.LocalRotation = Quat.Identity;
            // Multiplied, not assigned, so the prefab's own proportions are kept.
            model.Xform.LocalScale *= merchantScale;
            var look = model.Get<GhostMerchantAppearance>();
            if (look != null)
            {
                look.haunt = 0.88f;
                look.ghostStrength = 0.72f;
            }

            DestroyColliders(model);
        }

        stock = new Entity("Floating merchandise", Xform).Xform;
        var set = LoadSet();
        var offers = room!.Campaign.merchantOffers;
        var n = offers.Length;
        var columns = Columns(n);
        for (var i = 0; i < n; i++)
        {
            // An empty offer gets an item too, so an index in items is also the index of its
            // offer, as Sold and InstantPurchaseFX expect.
            items.Add(BuildWare(offers[i], i, n, columns, set));
        }

        var embers = new Entity("Merchant drifting embers", Xform);
        embers.Xform.LocalPosition = new Vec3(0f, 0.5f, 0.4f);
        mist = embers.Add<Particles>();
        var main = mist.Main;
        main.PlayOnCreation = false;
        main.Loop = true;
        main.StartLifetime = 2.4f;
        main.StartSpeed = 0.09f;
        main.StartSize = new MinMax(0.018f, 0.055f);
        main.StartColor = new Rgba(0.15f, 0.62f, 0.66f, 0.22f);
        // At 22 a second for 2.4 s about 53 embers are alive at once, which leaves room for
        // purchase bursts of 12.
        main.MaxParticles = 90;
        main.Space = SimulationSpace.World;
        mist.Shape.Kind = EmitterShapeKind.Box;
        mist.Shape.BoxSize = new Vec3(0.85f, 0.85f, 0.35f);
        mist.Emission.RateOverTime = 22f;
        mist.ColorOverLifetime.Enabled = true;
        // Each ember fades in over the first fifth of its life and out over the rest, so none
        // appears or vanishes abruptly.
        mist.ColorOverLifetime.Color = new ColorRamp(
            [new ColorKey(Rgba.White, 0f), new ColorKey(Rgba.White, 1f)],
            [new AlphaKey(0f, 0f), new AlphaKey(0.6f, 0.2f), new AlphaKey(0f, 1f)]);
        mist.Noise.Enabled = true;
        mist.Noise.Strength = 0.06f;
        mist.Noise.Frequency = 0.6f;
        mist.Noise.ScrollSpeed = 0.2f;
        mist.Renderer.Material = moteMaterial;
        mist.Renderer.CastShadows = ShadowCasting.Off;

        var light = new Entity("Cold wall arrival glow", Xform);
        light.Xform.LocalPosition = new Vec3(0f, 1.2f, 0.72f);
        glow = light.Add<Light>();
        glow.Color = new Rgba(0.12f, 0.56f, 0.68f, 1f);
        glow.Range = 2.4f;
        glow.Intensity = 0f;
        glow.Shadows = LightShadows.None;

        var voice = new Entity("Merchant arrival \u2014 Ghostly Tone", Xform);
        voice.Xform.LocalPosition = new Vec3(0f, 1.35f, 0.5f);
        arrival = voice.Add<SoundSource>();
        // Arrive starts the sound itself, at the moment the body comes through the wall.
        arrival.PlayOnCreate = false;
        arrival.Loop = false;
        arrival.DopplerLevel = 0f;
        arrival.SpatialBlend = 0.55f;
        arrival.MinDistance = 2f;
        arrival.MaxDistance = 8f;
        arrival.Volume = 0.8f;
        arrival.Clip = Assets.Load<SoundClip>(ArrivalClip);
    }

    /// <summary>
    /// Nests three levels: the root has the place, the hull and the reveal's scale, the holder has
    /// the sword's tilt, and the model has the fit to size. An offer that is null or has no
    /// template still gets a root, hull and seal.
    /// </summary>
    private BraskMerchantItem BuildWare(BraskMerchantOffer? offer, int i, int n, int columns, BraskSwordEvolutionSet? set)
    {
        var root = new Entity("Offer " + i + " / " + (offer?.Name ?? string.Empty), stock);
        root.Xform.LocalPosition = WarePosition(i, n);
        var item = root.Add<BraskMerchantItem>();
        item.merchant = this;
        item.index = i;
        var holder = new Entity("Floating item", root.Xform).Xform;
        item.model = holder;
        var sword = offer != null && offer.IsSword;
        var template = offer != null ? WareTemplate(World, offer, set) : null;
        if (template != null)
        {
            var model = Entity.Instantiate(template, holder);
            model.Xform.LocalPosition = Vec3.Zero;
            model.Xform.LocalRotation = sword ? Quat.Identity : Quat.FromEuler(0f, 180f, 0f);
            // Leaves the root's trigger box, added below, as the hull that stands for the ware.
            DestroyColliders(model);
            var mount = model.Get<EvolutionGameMount>();
            if (mount != null)
            {
                mount.Enabled = false;
            }

            var rune = model.Get<RunebladeGameMount>();
            if (rune != null)
            {
                rune.Enabled = false;
            }

            var bounds = sword ? BraskWeaponGeometry.BoundsIn(model.Xform) : BoundsIn(model.Xform);
            var size = bounds.Size;
            var largest = Math.Max(size.x, Math.Max(size.y, size.z));
            // Other wares are fitted so that their longest side is 0.24: a model 1.2 long gets a
            // scale of 0.2. The floor of 0.1 limits the scale to 2.4 and covers a model without
            // meshes, whose size is zero.
            var scale = sword ? BraskWeaponGeometry.MerchantScale(bounds, 0.48f) : 0.24f / Math.Max(largest, 0.1f);
            model.Xform.LocalScale = new Vec3(scale, scale, scale);
            // Puts the middle of the model at the holder's origin. With a centre of (0, 0.5, 0.1),
            // a scale of 0.2 and the half turn, the position becomes (0, -0.1, 0.02).
            model.Xform.LocalPosition = -(model.Xform.LocalRotation * (bounds.center * scale));
        }

        if (sword)
        {
            // Tilts the holder and not the model, so the sword turns about its centred middle and
            // stays in place.
            holder.LocalRotation = Quat.FromAxisAngle(Vec3.Forward, -58f);
        }

        var box = root.Add<BoxHull>();
        box.Trigger = true;
        // Narrower than the column spacing (0.62 against 0.86, 0.53 against 0.58) and lower than
        // the row gap of 0.46, so neighbouring boxes do not overlap.
        box.Size = new Vec3(columns == 2 ? 0.62f : 0.53f, 0.4f, 0.23f);

        var seal = new Entity("Suspended ghost seal", root.Xform);
        seal.Xform.LocalPosition = new Vec3(0f, sword ? -0.2f : -0.1f, 0f);
        var s = sword ? 1f : 0.5f;
        seal.Xform.LocalScale = new Vec3(s, s, s);
        var line = seal.Add<LineVisual>();
        // Local points let the ring follow the ware as it moves and grows.
        line.WorldSpace = false;
        line.Loop = true;
        Span<Vec3> ring = stackalloc Vec3[48];
        for (var k = 0; k < 48; k++)
        {
            // The 48 angles stop one step of 7.5 degrees short of the full turn, and Loop closes
            // the gap.
            var a = 2f * MathF.PI * k / 48f;
            // A flat ellipse, 0.52 wide and 0.28 deep for a sword and half that for other wares.
            ring[k] = new Vec3(0.26f * MathF.Cos(a), 0f, 0.14f * MathF.Sin(a));
        }

        line.SetPoints(ring);
        line.WidthMultiplier = 0.006f;
        line.Material = spectralInk;
        line.CastShadows = ShadowCasting.Off;
        // Stays hidden until Arrive or RestoreTrading activates the unsold wares.
        root.SelfActive = false;
        return item;
    }

    private static BraskSwordEvolutionSet? LoadSet()
    {
        try
        {
            return Assets.Load<BraskSwordEvolutionSet>(BraskSwordEvolutionSet.Path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Merchant stall: the sword evolution set could not be read: " + e.Message);
            // The visit goes on without the set: swords and the three special kinds lack a model,
            // while wares from world templates still have theirs.
            return null;
        }
    }

    private static void DestroyColliders(Entity model)
    {
        foreach (var hull in model.InChildrenAll<Hull>())
        {
            if (hull.Enabled)
            {
                // Destruction lands at the end of the frame; the aim of this frame must not find it either.
                hull.Enabled = false;
                Entity.Destroy(hull);
            }
        }
    }

    private static void DestroyHolder(ref Xform? holder)
    {
        if (holder != null)
        {
            // Hides the holder at once, since the destruction itself only lands at the end of the
            // frame.
            holder.Entity.SelfActive = false;
            Entity.Destroy(holder.Entity);
            // Clears the caller's field, because the rest of the class reads null as "not built".
            holder = null;
        }
    }

    private void SetGlow(float intensity)
    {
        // Without a glow this does nothing, so a tween may still call it after a reset.
        if (glow != null)
        {
            glow.Intensity = intensity;
        }
    }

    private void SetStage(string stage) => Stage = stage;
}
