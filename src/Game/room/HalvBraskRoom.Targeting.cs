// HalvBraskRoom: what the view aims at (with the aim assist for floor swords) and the actions on the focused station.
using Engine;
using Engine.Physics;

public sealed partial class HalvBraskRoom
{
    /// <summary>
    /// Scratch buffer reused by each aim-assist search. Only the first aimCount entries belong to
    /// the current search; later ones are leftovers from earlier searches and must not be read.
    /// </summary>
    private AimCandidate[] aimCandidates = new AimCandidate[64];
    private int aimCount;

    public HalvSword? FocusedSword => targetSword;

    public HalvWeaponRackSlot? FocusedRack => targetRack;

    public HalvItemSlot? FocusedItem => targetItem;

    public HalvBraskInteractable? FocusedStation => target;

    /// <summary>
    /// Null for a merchant item that is aimed at but cannot be bought now, so it can be null while
    /// targetMerchant is set.
    /// </summary>
    public BraskMerchantItem? FocusedMerchant =>
        targetMerchant != null && MerchantReady && targetMerchant.Offer is { sold: false } ? targetMerchant : null;

    private bool MerchantReady => merchant != null && merchant.IsAlive && merchant.Ready;

    /// <summary>
    /// Each kind of focus has its own power of two, so ActivateFocusedInteraction can OR the values
    /// into firstInteractionMask. Zero means that nothing is focused or that the focus is not
    /// recorded.
    /// </summary>
    public int FocusedInteractionBit
    {
        get
        {
            if (targetSword != null)
            {
                return 1;
            }

            if (targetRack != null)
            {
                return 2;
            }

            if (targetMerchant != null)
            {
                return 4;
            }

            if (targetItem != null)
            {
                // An item outside the shop yields 0, in line with ActivateFocusedInteraction,
                // which only acts on shop items.
                return targetItem.shop ? 8 : 0;
            }

            if (target != null)
            {
                return target.kind switch
                {
                    HalvBraskInteractable.Kind.Furnace => 32,
                    HalvBraskInteractable.Kind.Anvil => 64,
                    HalvBraskInteractable.Kind.Window => 128,
                    HalvBraskInteractable.Kind.Bell => 256,
                    HalvBraskInteractable.Kind.Reroll => 512,
                    HalvBraskInteractable.Kind.SwordDeposit => 1024,
                    _ => 0,
                };
            }

            return 0;
        }
    }

    /// <summary>
    /// The transform to highlight, or null when the focus has nothing to offer in the present
    /// state. It reads the targets as last refreshed and casts no ray itself.
    /// </summary>
    public Xform? OutlineTarget
    {
        get
        {
            if (busy || runComplete || player == null || !player.Captured)
            {
                return null;
            }

            if (targetSword != null)
            {
                return targetSword.Xform;
            }

            var run = Campaign;
            if (targetMerchant != null)
            {
                return MerchantReady && targetMerchant.Offer is { sold: false } ? targetMerchant.model : null;
            }

            if (targetItem != null)
            {
                if (targetItem.shop)
                {
                    // The cast to uint turns a negative index into a huge number, so one
                    // comparison rejects both ends: -1 becomes 4294967295 and fails like an index
                    // past the array.
                    var offer = (uint)targetItem.index < (uint)run.offers.Length ? run.offers[targetItem.index] : null;
                    return shopPresentationReady && offer != null && !offer.sold && !string.IsNullOrEmpty(offer.id) ? targetItem.Xform : null;
                }

                var relic = (uint)targetItem.index < (uint)run.relics.Length ? run.relics[targetItem.index] : null;
                return relic != null && !string.IsNullOrEmpty(relic.id) ? targetItem.Xform : null;
            }

            if (targetRack != null)
            {
                // A slot is outlined when there is a sword to put in or take out. With both hands
                // and slot full it is still outlined, and Rack then answers with a notice.
                return Held != null || targetRack.sword != null ? targetRack.Xform : null;
            }

            if (target != null)
            {
                // These conditions follow the checks in HeatHeld, EnterAnvil and the other
                // actions: a furnace lights up only for a cold held sword in a run that needs
                // heating, an anvil for a sword lying on it or a held one ready to work.
                var show = target.kind switch
                {
                    HalvBraskInteractable.Kind.Furnace => Held != null && !Held.heated && !run.NoHeatingRequired,
                    HalvBraskInteractable.Kind.Window or HalvBraskInteractable.Kind.SwordDeposit => Held != null,
                    HalvBraskInteractable.Kind.Anvil => OnAnvil != null || (Held != null && (Held.heated || run.NoHeatingRequired)),
                    HalvBraskInteractable.Kind.Bell or HalvBraskInteractable.Kind.Reroll => true,
                    _ => false,
                };
                return show ? target.Xform : null;
            }

            return null;
        }
    }

    public void ClearTarget()
    {
        target = null;
        targetSword = null;
        targetRack = null;
        targetItem = null;
        targetMerchant = null;
    }

    /// <summary>
    /// Aims through the middle of the viewport. Without a captured player or a view the focus is
    /// dropped, so no stale target stays usable.
    /// </summary>
    public void UpdateTarget()
    {
        if (player == null || !player.Captured || view == null)
        {
            ClearTarget();
            return;
        }

        RefreshInteractionTarget(view.ViewportRay(new Vec2(0.5f, 0.5f)));
    }

    /// <summary>
    /// Not a plain query: it replaces all five targets with what this ray finds, then returns the
    /// sword among them, whether hit directly or through the aim assist.
    /// </summary>
    public HalvSword? FindPickupSword(Ray3 ray)
    {
        RefreshInteractionTarget(ray);
        return targetSword;
    }

    /// <summary>
    /// Finds the nearest solid thing first, then looks for swords in front of it. The outcome is
    /// either a sword alone or whatever components sit above the one hull that was hit.
    /// </summary>
    public void RefreshInteractionTarget(Ray3 ray)
    {
        ClearTarget();
        // A direction this short cannot be normalised reliably. The targets are already cleared,
        // so nothing is focused.
        if (ray.direction.LengthSquared < 0.001f)
        {
            return;
        }

        var direction = ray.direction.Normalized;
        var origin = ray.origin;
        // The cast runs to the sword reach of 3.0 m although stations count only up to 2.05 m,
        // because a farther surface must still hide the swords behind it.
        var hits = QueryRay(origin, direction, SwordPickupReach, TriggerUse.Include, out var count);
        var best = -1;
        var depth = SwordPickupReach;
        for (var i = 0; i < count; i++)
        {
            var hull = hits[i].Hull;
            // Sword hulls are left out since swords are tested separately below. The player's own
            // hulls would otherwise block the view from the eye.
            if (hull.Entity.InParents<HalvSword>() != null || IsPlayer(hull.Entity))
            {
                continue;
            }

            if (hits[i].Distance < depth)
            {
                depth = hits[i].Distance;
                best = i;
            }
        }

        // A hull at 2.5 m is too far to become a target, yet depth stays 2.5 and limits the sword
        // search. The hits must be read before the sword searches, which can overwrite the shared
        // buffer through PickupPointVisible.
        if (best >= 0 && hits[best].Distance <= Reach)
        {
            var e = hits[best].Hull.Entity;
            targetRack = e.InParents<HalvWeaponRackSlot>();
            targetItem = e.InParents<HalvItemSlot>();
            target = e.InParents<HalvBraskInteractable>();
            targetMerchant = e.InParents<BraskMerchantItem>();
        }

        var r = new Ray3 { origin = origin, direction = direction };
        // A sword hit directly must lie nearer than the closest other surface, so it rightly
        // displaces a station behind it further down.
        targetSword = FindDirectSword(r, depth);
        // The aim assist runs only when the ray met no target at all, so a sword near the line
        // cannot steal the focus from a station. The extra 0.025 m admits points lying slightly
        // past the surface hit, such as the floor under a blade.
        if (targetSword == null && targetRack == null && targetItem == null && target == null && targetMerchant == null)
        {
            targetSword = FindPickupSword(r, depth + 0.025f);
        }

        if (targetSword != null)
        {
            targetRack = null;
            targetItem = null;
            target = null;
            targetMerchant = null;
        }
    }

    /// <summary>
    /// Casts into the shared 64-entry buffer. A full buffer may have dropped hits, so the cast is
    /// then repeated with RayAll. Callers must loop to count, not to the span's length: with 3 hits
    /// the span still has 64 entries, the rest stale. The next call may overwrite the result.
    /// </summary>
    private ReadOnlySpan<CastHit> QueryRay(Vec3 origin, Vec3 direction, float distance, TriggerUse triggers, out int count)
    {
        var space = PhysicsSpace.Of(World);
        count = space.RayInto(origin, direction, pickupHits, distance, -1, triggers);
        if (count < pickupHits.Length)
        {
            return pickupHits;
        }

        var all = space.RayAll(origin, direction, distance, -1, triggers);
        count = all.Length;
        return all;
    }

    private bool IsPlayer(Entity e) => player != null && e.IsUnder(player.Entity);

    /// <summary>
    /// A sword on the tribute counts only while it is still in the offered list. Swords that are
    /// held, racked or on the anvil are handled by other routes and fail here.
    /// </summary>
    public bool CanPickSword(HalvSword? sword) =>
        sword != null && sword.IsAlive && sword.ActiveAndEnabled && !sword.broken
        && (sword.place == HalvSword.Place.Floor || (sword.place == HalvSword.Place.Tribute && offered.Contains(sword)));

    /// <summary>
    /// Returns the nearest sword whose pick shape the ray really strikes, or null while the hands
    /// are full or the run is over.
    /// </summary>
    public HalvSword? FindDirectSword(Ray3 ray, float maxDepth)
    {
        if (Held != null || runComplete)
        {
            return null;
        }

        var limit = Math.Min(maxDepth, SwordPickupReach);
        var direction = ray.direction.Normalized;
        HalvSword? found = null;
        foreach (var s in swords)
        {
            // Cheap rejection before the exact test. The radius goes into one axis only, so the
            // length of the extents, which NearRay takes as its sphere's radius, equals PickRadius
            // exactly.
            if (!CanPickSword(s) || !NearRay(ray.origin, direction, new Bounds3 { center = s.Xform.Position, extents = new Vec3(s.PickRadius, 0f, 0f) }, limit))
            {
                continue;
            }

            // The pick shape is added the first time a sword comes near the ray and found again on
            // later calls.
            var shape = s.Get<BraskSwordPickShape>() ?? s.Entity.Add<BraskSwordPickShape>();
            if (shape.Raycast(ray, limit, out var d) && d < limit)
            {
                // Each hit shortens the limit, so later swords must be strictly nearer; on equal
                // distances the first in the list stays.
                limit = d;
                found = s;
            }
        }

        return found;
    }

    /// <summary>The aim assist: forgives a ray that just misses a sword lying on the floor.</summary>
    public HalvSword? FindPickupSword(Ray3 ray, float maxDepth)
    {
        if (Held != null || runComplete || ray.direction.LengthSquared < 0.001f)
        {
            return null;
        }

        var direction = ray.direction.Normalized;
        var origin = ray.origin;
        aimCount = 0;
        // Allocated once outside the loops and refilled for each collider, as stack memory taken
        // inside a loop is not released until the method returns.
        Span<Vec3> points = stackalloc Vec3[AimPointCount];
        foreach (var s in swords)
        {
            // Offered swords are excluded here although CanPickSword accepts them; they need a
            // direct hit.
            if (!CanPickSword(s) || s.place != HalvSword.Place.Floor
                || !NearRay(origin, direction, new Bounds3 { center = s.Xform.Position, extents = new Vec3(s.PickupRadius, 0f, 0f) }, maxDepth))
            {
                continue;
            }

            foreach (var hull in s.PickupColliders)
            {
                if (hull == null || !hull.IsAlive || !hull.Enabled || !hull.Entity.Active)
                {
                    continue;
                }

                var bounds = hull.Bounds;
                // 9 is the square of the 3 m SwordPickupReach. A box wholly beyond it holds no
                // point that AimScore would accept, so this number must follow that constant if it
                // changes.
                if (bounds.DistanceSquared(origin) > 9f || !NearRay(origin, direction, bounds, maxDepth))
                {
                    continue;
                }

                AimPoints(hull, origin, direction, points);
                for (var k = 0; k < AimPointCount; k++)
                {
                    var score = AimScore(origin, direction, points[k], maxDepth);
                    if (!float.IsPositiveInfinity(score))
                    {
                        // The running count doubles as the order in which the point was met, which
                        // later settles equal scores.
                        AddAimCandidate(new AimCandidate(score, aimCount, points[k], s));
                    }
                }
            }
        }

        // The best visible point wins, the first met on equal scores: test visibility from the best score up, so
        // only the points that could win cost a ray.
        Array.Sort(aimCandidates, 0, aimCount, AimCandidate.Order);
        for (var i = 0; i < aimCount; i++)
        {
            ref var candidate = ref aimCandidates[i];
            if (PickupPointVisible(origin, candidate.Point, candidate.Sword))
            {
                return candidate.Sword;
            }
        }

        return null;
    }

    /// <summary>How many points of one collider the aim assist tries.</summary>
    public const int AimPointCount = 10;

    /// <summary>
    /// The points of a floor sword's collider the aim assist tries against the ray: the middle of its box, its point
    /// nearest the ray there, and its points nearest the box's corners drawn in a little.
    /// </summary>
    public static void AimPoints(Hull hull, Vec3 origin, Vec3 direction, Span<Vec3> points)
    {
        var bounds = hull.Bounds;
        var c = bounds.center;
        points[0] = c;
        // Clamped at zero so that a box centred behind the eye is measured from the eye itself,
        // not from a point behind it.
        var along = Math.Max(0f, Vec3.Dot(c - origin, direction));
        points[1] = hull.ClosestPoint(origin + (direction * along));
        var e = bounds.extents * 0.85f;
        for (var k = 0; k < 8; k++)
        {
            // The three low bits of k choose the side on x, y and z. For k = 5, binary 101, the
            // corner is at +x, -y, +z and its nearest hull point goes to points[7].
            var corner = new Vec3((k & 1) != 0 ? c.x + e.x : c.x - e.x, (k & 2) != 0 ? c.y + e.y : c.y - e.y, (k & 4) != 0 ? c.z + e.z : c.z - e.z);
            points[2 + k] = hull.ClosestPoint(corner);
        }
    }

    private void AddAimCandidate(AimCandidate candidate)
    {
        // Doubles when full, so 64 becomes 128. The larger array is kept for later searches.
        if (aimCount == aimCandidates.Length)
        {
            Array.Resize(ref aimCandidates, aimCandidates.Length * 2);
        }

        aimCandidates[aimCount++] = candidate;
    }

    private readonly struct AimCandidate(float score, int met, Vec3 point, HalvSword sword)
    {
        public static readonly IComparer<AimCandidate> Order = new Comparer();

        public readonly float Score = score;
        public readonly int Met = met;
        public readonly Vec3 Point = point;
        public readonly HalvSword Sword = sword;

        private sealed class Comparer : IComparer<AimCandidate>
        {
            /// <summary>
            /// Lower scores come first. Array.Sort does not keep the order of equal elements, so
            /// Met makes the result repeatable.
            /// </summary>
            public int Compare(AimCandidate a, AimCandidate b) => a.Score != b.Score ? a.Score.CompareTo(b.Score) : a.Met.CompareTo(b.Met);
        }
    }

    /// <summary>
    /// False when no point of the box can pass the aim assist: its bounding sphere lies wholly beyond the widest
    /// tolerance from the ray, behind the eye or past the depth. Every candidate point lies in the box.
    /// </summary>
    private static bool NearRay(Vec3 origin, Vec3 direction, Bounds3 bounds, float maxDepth)
    {
        var v = bounds.center - origin;
        var radius = bounds.extents.Length;
        var along = Vec3.Dot(v, direction);
        // The direction must have unit length, as along is used as a distance in metres.
        if (along + radius <= 0f || along - radius > maxDepth)
        {
            return false;
        }

        var off = (v - (direction * along)).Length;
        // 0.14 is the upper bound in AimTolerance. Were it smaller here, swords that AimScore
        // would accept could be thrown away early. With the centre 0.5 m off the ray and a radius
        // of 0.4 m, the remaining 0.1 m passes.
        return off - radius <= 0.14f;
    }

    /// <summary>
    /// The aim-assist score of one point, or infinity when it is out of reach: the tolerance grows 0.055 m per
    /// metre of depth, between 0.055 and 0.14 m.
    /// </summary>
    public static float AimScore(Vec3 origin, Vec3 direction, Vec3 point, float maxDepth)
    {
        var v = point - origin;
        var length = v.Length;
        if (length > SwordPickupReach)
        {
            return float.PositiveInfinity;
        }

        var along = Vec3.Dot(v, direction);
        if (along <= 0f || along > maxDepth)
        {
            return float.PositiveInfinity;
        }

        var tolerance = AimTolerance(along);
        var off = (v - (direction * along)).Length;
        if (off > tolerance)
        {
            return float.PositiveInfinity;
        }

        // Lower is better. The miss relative to the tolerance adds up to 1, the distance at most
        // 0.12, so accuracy outweighs nearness. A point 2 m away and 0.055 m off the ray has a
        // tolerance of about 0.11 and scores about 0.08 + 0.5 = 0.58.
        return (length * 0.04f) + (off / tolerance);
    }

    /// <summary>
    /// At 0.5 m the product 0.0275 is raised to 0.055, at 2 m it is 0.11, and at 3 m the product
    /// 0.165 is cut to 0.14.
    /// </summary>
    public static float AimTolerance(float along) => Math.Clamp(along * 0.055f, 0.055f, 0.14f);

    /// <summary>
    /// Casts from the eye to the point and reports false at the first foreign hull in between.
    /// Triggers do not block, nor do the player or the sword itself, but another sword does.
    /// </summary>
    public bool PickupPointVisible(Vec3 origin, Vec3 point, HalvSword sword)
    {
        var d = Vec3.Distance(point, origin);
        // Guards the division by d below.
        if (d < 0.001f)
        {
            return true;
        }

        var hits = QueryRay(origin, (point - origin) / d, d, TriggerUse.Ignore, out var count);
        for (var i = 0; i < count; i++)
        {
            // Hits within 5 mm of the point are ignored, so the surface that the sword rests on
            // does not hide it.
            if (hits[i].Distance >= d - 0.005f)
            {
                continue;
            }

            var e = hits[i].Hull.Entity;
            if (e.InParents<HalvSword>() == sword || IsPlayer(e))
            {
                continue;
            }

            return false;
        }

        return true;
    }

    /// <summary>
    /// Runs the action of the current focus and returns whether it was accepted. A refused action
    /// leaves the first-round record untouched.
    /// </summary>
    public bool ActivateFocusedInteraction()
    {
        if (busy || runComplete || StartScreenActive || TutorialActive || (player != null && player.working))
        {
            return false;
        }

        // Read before the action, so it describes what was focused at the time even if the action
        // changes the targets.
        var bit = FocusedInteractionBit;
        bool acted;
        if (targetMerchant != null)
        {
            acted = BuyMerchant(targetMerchant.index, false);
        }
        else if (targetRack != null)
        {
            acted = Rack(targetRack);
        }
        else if (targetSword != null)
        {
            acted = Pickup(targetSword);
        }
        else if (targetItem != null)
        {
            acted = targetItem.shop && Buy(targetItem.index);
        }
        else if (target != null)
        {
            acted = StationAction(target.kind);
        }
        else
        {
            acted = false;
        }

        if (!acted)
        {
            return false;
        }

        var run = Campaign;
        // Only accepted actions of the first round are recorded, and each asks for a checkpoint so
        // that the mask gets saved.
        if (run.round == 1)
        {
            run.firstInteractionMask |= bit;
            checkpointRequested = true;
        }

        return true;
    }

    private bool StationAction(HalvBraskInteractable.Kind kind)
    {
        switch (kind)
        {
            case HalvBraskInteractable.Kind.Furnace:
                return HeatHeld();
            case HalvBraskInteractable.Kind.Anvil:
                return EnterAnvil();
            case HalvBraskInteractable.Kind.Window:
                Deliver();
                // Deliver returns nothing, so the busy flag stands in for its result. Both callers
                // turn away when busy is already set, so true here means that this delivery began.
                return busy;
            case HalvBraskInteractable.Kind.Bell:
                return EndRound();
            case HalvBraskInteractable.Kind.Reroll:
                return RerollShop();
            case HalvBraskInteractable.Kind.SwordDeposit:
                return DepositHeldSword();
            default:
                return false;
        }
    }

    /// <summary>A station's action without targeting, for scene bindings.</summary>
    public void Interact(HalvBraskInteractable? station)
    {
        if (busy || station == null || station.kind == HalvBraskInteractable.Kind.Ledger || runComplete)
        {
            return;
        }

        StationAction(station.kind);
    }

    /// <summary>
    /// One gate for what may be done with the held sword; every condition must hold. Its null check
    /// on player is what allows HeldAimUsable to use player! afterwards.
    /// </summary>
    private bool InputLive =>
        player != null && player.IsAlive && player.Enabled && !player.working && !player.actionLocked && !busy && !issuingSwords && !runComplete
        && !Campaign.finished && !TutorialActive && !StartScreenActive && !BraskLanguageMenu.IsOpen && !BraskDebugConsole.BlocksInput;

    public bool CanDropHeldSword => Held != null && InputLive;

    /// <summary>
    /// Tells whether the held sword fits what is aimed at. A focused rack decides alone, by being
    /// empty; otherwise the station kind decides, and no station gives false.
    /// </summary>
    public bool HeldAimUsable
    {
        get
        {
            if (Held == null || !InputLive || !player!.Captured)
            {
                return false;
            }

            if (targetRack != null)
            {
                return targetRack.sword == null;
            }

            var run = Campaign;
            return target?.kind switch
            {
                HalvBraskInteractable.Kind.Furnace => !Held.heated && !run.NoHeatingRequired,
                HalvBraskInteractable.Kind.Anvil => OnAnvil == null && (Held.heated || run.NoHeatingRequired),
                HalvBraskInteractable.Kind.Window or HalvBraskInteractable.Kind.Bell => true,
                HalvBraskInteractable.Kind.SwordDeposit => !Held.broken,
                _ => false,
            };
        }
    }

    /// <summary>
    /// Goes ahead only when exactly one of hand and slot holds a sword, so the same call serves for
    /// racking and for taking. The two other cases give a notice and start nothing.
    /// </summary>
    public bool Rack(HalvWeaponRackSlot? slot)
    {
        if (busy || runComplete || (player != null && player.working) || slot == null)
        {
            return false;
        }

        if (Held != null && slot.sword != null)
        {
            Refuse("ui.14b3e57554");
            return false;
        }

        if (Held == null && slot.sword == null)
        {
            Refuse("ui.3a86f0dc9b");
            return false;
        }

        StartRoutine(RackMotion(slot));
        return true;
    }

    public bool Pickup(HalvSword? sword)
    {
        if (busy || runComplete || sword == null || sword.broken
            || !(sword.place == HalvSword.Place.Floor || (sword.place == HalvSword.Place.Tribute && offered.Contains(sword))))
        {
            return false;
        }

        if (Held != null)
        {
            Refuse("ui.7e3acae0ed");
            return false;
        }

        // Remove both tests and removes: it is true only for a sword that was on offer, and only
        // then is the tribute's side undone.
        if (offered.Remove(sword))
        {
            TakeBackFromTribute(sword);
        }

        // The sword counts as held before the motion starts, so code running during the motion
        // already sees the new state.
        Held = sword;
        sword.SetPlace(HalvSword.Place.Held, null);
        StartRoutine(PickupMotion(sword));
        return true;
    }

    public bool EnterAnvil()
    {
        if (busy || runComplete)
        {
            return false;
        }

        if (OnAnvil != null && Held != null)
        {
            Refuse("ui.f5573fa606");
            return false;
        }

        // Past this check there is either a sword on the anvil and empty hands, or a held sword
        // ready to work and a free anvil.
        if ((OnAnvil == null && Held == null) || (Held != null && !Held.heated && !Campaign.NoHeatingRequired))
        {
            Refuse("ui.1bcc1dde0e");
            return false;
        }

        StartRoutine(EnterMotion());
        return true;
    }

    public bool HeatHeld()
    {
        // A sword already hot, or a run that needs no heating, is turned away without a notice;
        // only empty hands get one.
        if (busy || runComplete || (Held != null && Held.heated) || Campaign.NoHeatingRequired)
        {
            return false;
        }

        if (Held == null)
        {
            Refuse("ui.fefee65215");
            return false;
        }

        StartRoutine(HeatMotion(Held));
        return true;
    }

    public void Deliver()
    {
        if (busy || runComplete)
        {
            return;
        }

        if (Held == null)
        {
            Refuse("ui.9af090ab2e");
            return;
        }

        StartRoutine(TributeMotion(Held));
    }

    /// <summary>
    /// All refusals are silent here, including empty hands, a broken sword and a missing vending
    /// machine.
    /// </summary>
    public bool DepositHeldSword()
    {
        if (busy || runComplete || Campaign.finished || (player != null && player.working) || vending == null || Held == null || Held.broken)
        {
            return false;
        }

        StartRoutine(DepositSwordMotion(Held, false));
        return true;
    }

    /// <summary>
    /// The counterpart of EnterAnvil, valid only while the player is working. The strike memory is
    /// dropped whether or not the sword is taken along.
    /// </summary>
    public bool LeaveAnvil(bool takeSword)
    {
        if (busy || player == null || !player.working)
        {
            return false;
        }

        strikeMemory = null;
        StartRoutine(LeaveMotion(takeSword));
        return true;
    }
}
