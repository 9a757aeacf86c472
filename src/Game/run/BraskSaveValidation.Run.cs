// BraskSaveValidation: the structural and numeric check of a run document and its bounded walk.
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Engine;

public static partial class BraskSaveValidation
{
    private const int MaxRound = 10000;
    private const int MaxSwords = 4096;
    private const int MaxDepth = 16;

    // The walk's limit holds a run at the sword cap: a sword record counts at most this many nodes (120 today), on
    // top of what the rest of the run may hold; the rewind snapshot's sword is one more.
    private const int SwordNodes = 160;
    private const int MaxNodes = 100000 + ((MaxSwords + 1) * SwordNodes);

    // Amounts no play reaches. The rules cap a sword's value at 1e100 G, and a run of at most 10,000 rounds with at
    // most 4,096 swords a round earns less than 1e108 G in all; credits come one or two a sword, under 1e8.
    private const double MaxSwordValue = 1e100;
    private const double MaxGold = 1e110;
    private const int MaxCredits = 100000000;
    private const int MaxText = 4096;
    private const int MaxList = 4096;
    private const int MaxRack = 1024;
    private const int MaxTribute = 4095;

    private static readonly ConcurrentDictionary<Type, FieldPlan[]> PlanCache = new();

    private static readonly Func<Type, FieldPlan[]> BuildPlanOf = BuildPlan;

    [ThreadStatic]
    private static HashSet<BraskSavedSword>? seenRecords;

    [ThreadStatic]
    private static HashSet<int>? seenRacks;

    [ThreadStatic]
    private static HashSet<int>? seenTributes;

    /// <summary>Builds the check's plan for a record type, so the first run that holds one is checked without building it.</summary>
    public static void Prepare(Type record) => PlanOf(record);

    /// <summary>The strict structural and numeric check every run document passes before the game sees it.</summary>
    public static bool ValidRun(BraskSavedRun? d)
    {
        if (d == null || (d.schema != 1 && d.schema != 2))
        {
            return false;
        }

        if (!d.active)
        {
            return true;
        }

        var c = d.campaign;
        if (c == null || c.round < 1 || c.round > MaxRound)
        {
            return false;
        }

        var swords = d.swords;
        if (swords == null || swords.Count > MaxSwords)
        {
            return false;
        }

        if (c.relics == null || c.relics.Length != 8 || c.offers == null || c.offers.Length != 3)
        {
            return false;
        }

        if (d.openingCheckpoint is < 0 or > 2 || c.starterRelicState is < 0 or > 2)
        {
            return false;
        }

        if (d.openingCheckpoint is 1 or 2
            && (c.round != 1 || swords.Count != 0 || c.settled || c.finished || c.starterRelicState != d.openingCheckpoint))
        {
            return false;
        }

        if (c.starterRelicState == 1 && !ValidStarterChoice(d, c))
        {
            return false;
        }

        if (c.inheritCharge is < 0 or > 10 || c.inheritanceChargeGrant is < 0 or > 10
            || c.paidRerolls < 0 || c.freeRerollUsedRound < 0
            || !Tickets(c.ossuaryTickets))
        {
            return false;
        }

        // What the game cannot show: negative gold or credits (they read as 0), and a round so far past the
        // contract that its quota is no longer a number.
        if (!Gold(c.wallet) || !Gold(c.startWallet) || !Gold(c.pendingTribute) || !Gold(c.pendingInterest) || !Gold(c.paidInterest)
            || !Gold(c.breakGoldEarned) || c.swordCredits is < 0 or > MaxCredits || !double.IsFinite(c.BaseQuota))
        {
            return false;
        }

        var nodes = 0;
        if (!Bounded(d, 0, ref nodes))
        {
            return false;
        }

        if (!(d.fov > 0 && d.fov < 180) || d.cooldown < 0 || !Pose(d.playerEye, d.playerRotation))
        {
            return false;
        }

        if (!ValidSwords(swords))
        {
            return false;
        }

        var m = d.memory;
        if (m == null || EmptyMemory(m))
        {
            return true;
        }

        return m.swordIndex >= 0 && m.swordIndex < swords.Count && Sword(m.before);
    }

    // Negative gold reads as 0, and an amount past any play's (1e308 shows as 1E+308) is no run's.
    private static bool Gold(double amount) => amount is >= 0 and <= MaxGold;

    private static bool ValidStarterChoice(BraskSavedRun d, BraskCampaign c)
    {
        if (d.openingCheckpoint != 1 || !c.shopping)
        {
            return false;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var offer in c.offers)
        {
            if (offer == null || offer.sold || offer.price != 0 || offer.id == null
                || Array.IndexOf(BraskCampaign.StarterRelicPool, offer.id) < 0 || !seen.Add(offer.id))
            {
                return false;
            }
        }

        return true;
    }

    private static bool ValidSwords(List<BraskSavedSword> swords)
    {
        // The sets are reused: every autosave checks its run before writing it.
        var records = seenRecords ??= new HashSet<BraskSavedSword>(ReferenceEqualityComparer.Instance);
        var racks = seenRacks ??= [];
        var tributes = seenTributes ??= [];
        records.Clear();
        racks.Clear();
        tributes.Clear();
        var held = 0;
        var anvil = 0;
        foreach (var s in swords)
        {
            if (!Sword(s) || !records.Add(s!))
            {
                return false;
            }

            if (s!.rack < -1 || s.rack > MaxRack || s.tribute < -1 || s.tribute > MaxTribute)
            {
                return false;
            }

            if ((s.rack >= 0 && !racks.Add(s.rack)) || (s.tribute >= 0 && !tributes.Add(s.tribute)))
            {
                return false;
            }

            if (s.place == HalvSword.Place.Held && ++held > 1)
            {
                return false;
            }

            if (s.place == HalvSword.Place.Anvil && ++anvil > 1)
            {
                return false;
            }
        }

        return true;
    }

    public static bool Sword(BraskSavedSword? s)
    {
        if (s?.effects == null || s.serial < 0 || s.grade is < 0 or > 1000 || s.strikes < 0
            || s.value is not (>= 0 and <= MaxSwordValue) || !(s.feverRemaining >= 0))
        {
            return false;
        }

        if (!Defined<HalvSword.Place>.Has(s.place) || !Defined<BraskOutcome>.Has(s.lastOutcome) || !Defined<BraskElement>.Has(s.element))
        {
            return false;
        }

        return Pose(s.position, s.rotation) && Effects(s.effects);
    }

    public static bool Effects(BraskSwordEffects? e)
    {
        if (e == null || e.royalLevels < 0 || e.chimeLevels < 0 || e.bronzeTickets < 0 || !(e.growthBase >= 0))
        {
            return false;
        }

        return !e.hasPreviousOutcome || Defined<BraskOutcome>.Has(e.previousOutcome);
    }

    public static bool EmptyMemory(BraskSavedMemory? m)
    {
        if (m?.before == null || m.swordIndex != 0)
        {
            return false;
        }

        var b = m.before;
        return b.serial == 0 && b.strikes == 0 && !b.active && b.value == 0
               && b.rotation.x == 0 && b.rotation.y == 0 && b.rotation.z == 0 && b.rotation.w == 0;
    }

    public static bool Tickets(int[]? t)
    {
        if (t == null)
        {
            return true;
        }

        if (t.Length != 5)
        {
            return false;
        }

        foreach (var v in t)
        {
            if (v < 0)
            {
                return false;
            }
        }

        return true;
    }

    public static bool Pose(Vec3 p, Quat q)
    {
        var distance = p.x * p.x + p.y * p.y + p.z * p.z;
        var length = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        return distance < 1e12f && length > 1e-8f;
    }

    /// <summary>Walks the whole value: limits depth, node count, list and text length, and rejects non-finite numbers.</summary>
    public static bool Bounded(object? value, int depth, ref int nodes)
    {
        if (value == null)
        {
            return true;
        }

        if (depth > MaxDepth || ++nodes > MaxNodes)
        {
            return false;
        }

        switch (value)
        {
            case float f:
                return float.IsFinite(f);
            case double v:
                return double.IsFinite(v);
            case string s:
                return s.Length <= MaxText;
            case Enum:
                return true;
            case IList list:
                if (list.Count > MaxList)
                {
                    return false;
                }

                // Whole numbers are nodes and nothing more: counted without boxing each one.
                if (list is int[] or List<int>)
                {
                    return (list.Count == 0 || depth + 1 <= MaxDepth) && (nodes += list.Count) <= MaxNodes;
                }

                // By index: a list's enumerator would be boxed on every walk.
                for (var i = 0; i < list.Count; i++)
                {
                    if (!Bounded(list[i], depth + 1, ref nodes))
                    {
                        return false;
                    }
                }

                return true;
        }

        var type = value.GetType();
        if (type.IsPrimitive || value is decimal)
        {
            return true;
        }

        // Walked through a compiled plan per type: the walk runs on every saved-run read, and most
        // fields are integers and flags that need no value at all, only a node and a depth check.
        var child = depth + 1;
        foreach (var field in PlanOf(type))
        {
            switch (field.Kind)
            {
                case LeafKind.Count:
                    if (child > MaxDepth || ++nodes > MaxNodes)
                    {
                        return false;
                    }

                    break;
                case LeafKind.Single:
                    if (child > MaxDepth || ++nodes > MaxNodes || !float.IsFinite(field.Single!(value)))
                    {
                        return false;
                    }

                    break;
                case LeafKind.Double:
                    if (child > MaxDepth || ++nodes > MaxNodes || !double.IsFinite(field.Double!(value)))
                    {
                        return false;
                    }

                    break;
                case LeafKind.Vector:
                    // A vector or rotation counts as itself and its components, as the boxed walk would.
                    if (child + 1 > MaxDepth || (nodes += 1 + field.Components!(value, out var a, out var b, out var c, out var d)) > MaxNodes
                        || !float.IsFinite(a) || !float.IsFinite(b) || !float.IsFinite(c) || !float.IsFinite(d))
                    {
                        return false;
                    }

                    break;
                default:
                    if (!Bounded(field.Value!(value), child, ref nodes))
                    {
                        return false;
                    }

                    break;
            }
        }

        return true;
    }

    /// <summary>
    /// The values an enum defines, kept here: the runtime's per-type cache behind <c>Enum.IsDefined</c> is now and
    /// then rebuilt while other threads use the same types, allocating on the saving thread, and every autosave
    /// checks its swords.
    /// </summary>
    private static class Defined<T>
        where T : struct, Enum
    {
        private static readonly T[] Values = Enum.GetValues<T>();

        public static bool Has(T value) => Array.IndexOf(Values, value) >= 0;
    }

    private enum LeafKind
    {
        Count,
        Single,
        Double,
        Vector,
        Walk,
    }

    /// <summary>Reads a vector's or rotation's components without boxing it; returns how many it has.</summary>
    private delegate int ComponentReader(object record, out float a, out float b, out float c, out float d);

    private sealed record FieldPlan(LeafKind Kind, Func<object, float>? Single, Func<object, double>? Double, Func<object, object?>? Value,
        ComponentReader? Components = null);

    // Read without a lock: every save walks the run through it, and worlds on other threads save at the same time.
    private static FieldPlan[] PlanOf(Type type) => PlanCache.GetOrAdd(type, BuildPlanOf);

    /// <summary>How many public fields a struct has when every one is a whole number; 0 otherwise.</summary>
    private static int WholeNumbers(Type type)
    {
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
        foreach (var f in fields)
        {
            var ft = f.FieldType;
            if (!ft.IsPrimitive || ft == typeof(float) || ft == typeof(double) || f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)))
            {
                return 0;
            }
        }

        return fields.Length == type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length ? fields.Length : 0;
    }

    // Apart from the look-up: a lambda over the type would be allocated on every call, found or not.
    private static FieldPlan[] BuildPlan(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)))
            .Select(f => Plan(type, f))
            .ToArray();

    private static FieldPlan Plan(Type owner, FieldInfo field)
    {
        var t = field.FieldType;
        if (t.IsEnum || (t.IsPrimitive && t != typeof(float) && t != typeof(double)) || t == typeof(decimal))
        {
            return new FieldPlan(LeafKind.Count, null, null, null);
        }

        var record = Expression.Parameter(typeof(object), "record");
        var access = Expression.Field(Expression.Convert(record, owner), field);
        if (t == typeof(float))
        {
            return new FieldPlan(LeafKind.Single, Expression.Lambda<Func<object, float>>(access, record).Compile(), null, null);
        }

        if (t == typeof(double))
        {
            return new FieldPlan(LeafKind.Double, null, Expression.Lambda<Func<object, double>>(access, record).Compile(), null);
        }

        if (t.IsValueType && !t.IsPrimitive && !t.IsEnum && WholeNumbers(t) is var count and > 0)
        {
            // A struct of whole numbers (the generator's state) counts as itself and its fields, unboxed.
            return new FieldPlan(LeafKind.Vector, null, null, null, (object r, out float a, out float b, out float c, out float d) =>
            {
                (a, b, c, d) = (0f, 0f, 0f, 0f);
                return count;
            });
        }

        if (t == typeof(Vec3))
        {
            var read = Expression.Lambda<Func<object, Vec3>>(access, record).Compile();
            return new FieldPlan(LeafKind.Vector, null, null, null, (object r, out float a, out float b, out float c, out float d) =>
            {
                var v = read(r);
                (a, b, c, d) = (v.x, v.y, v.z, 0f);
                return 3;
            });
        }

        if (t == typeof(Quat))
        {
            var read = Expression.Lambda<Func<object, Quat>>(access, record).Compile();
            return new FieldPlan(LeafKind.Vector, null, null, null, (object r, out float a, out float b, out float c, out float d) =>
            {
                var q = read(r);
                (a, b, c, d) = (q.x, q.y, q.z, q.w);
                return 4;
            });
        }

        var boxed = Expression.Convert(access, typeof(object));
        return new FieldPlan(LeafKind.Walk, null, null, Expression.Lambda<Func<object, object?>>(boxed, record).Compile());
    }
}
