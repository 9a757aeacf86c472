using System.Collections;
using System.Reflection;
using Engine;

public static partial class BraskSaveValidation
{
    private const int MaxRound = 10000;
    private const int MaxSwords = 4096;
    private const int MaxDepth = 16;
    private const int MaxNodes = 100000;
    private const int MaxText = 4096;
    private const int MaxList = 4096;
    private const int MaxRack = 1024;
    private const int MaxTribute = 4095;

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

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
            || c.paidRerolls < 0 || c.freeRerollUsedRound < 0 || c.breakGoldEarned < 0
            || !Tickets(c.ossuaryTickets))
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
        var records = new HashSet<BraskSavedSword>(ReferenceEqualityComparer.Instance);
        var racks = new HashSet<int>();
        var tributes = new HashSet<int>();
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
            || !(s.value >= 0) || !(s.feverRemaining >= 0))
        {
            return false;
        }

        if (!Enum.IsDefined(s.place) || !Enum.IsDefined(s.lastOutcome) || !Enum.IsDefined(s.element))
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

        return !e.hasPreviousOutcome || Enum.IsDefined(e.previousOutcome);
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

                foreach (var item in list)
                {
                    if (!Bounded(item, depth + 1, ref nodes))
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

        foreach (var field in SerialisedFields(type))
        {
            if (!Bounded(field.GetValue(value), depth + 1, ref nodes))
            {
                return false;
            }
        }

        return true;
    }

    private static FieldInfo[] SerialisedFields(Type type)
    {
        lock (FieldCache)
        {
            if (!FieldCache.TryGetValue(type, out var fields))
            {
                fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public)
                    .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)))
                    .ToArray();
                FieldCache[type] = fields;
            }

            return fields;
        }
    }
}
