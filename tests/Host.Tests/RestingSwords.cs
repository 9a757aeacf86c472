using Engine;
using TestSupport;

namespace Host.Tests;

/// <summary>
/// Swords at rest on the smithy's floor, as a long run piles them up: laid flat in layers over the floor clear of the
/// stations, then put to sleep where they lie. Shared by the tests and the benchmarks of a room with many swords.
/// </summary>
public static class RestingSwords
{
    // A plain sword lying on the floor: on its side, its blade along +z from the body's place, 5 cm high at most.
    private static readonly Quat Lying = new Quat(0.71672f, 0f, 0f, 0.69736f).Normalized;
    private const float LayerHeight = 0.05f;
    private const float RestHeight = 0.0244f;

    /// <summary>Makes swords until the room holds <paramref name="count"/> and lays them all; returns them.</summary>
    public static List<HalvSword> Lay(HeadlessHost host, HalvBraskRoom room, int count)
    {
        host.World.MakeCurrent();
        var spots = Spots();
        while (room.Swords.Count < count)
        {
            var sword = Entity.Instantiate(room.swordPrefab!.Entity, Spot(spots, room.Swords.Count), Lying).Get<HalvSword>()!;
            sword.KnowRoom(room);
            sword.Initialize(room.NextSwordSerial(), room.sound, room.enhancementBalance, -1, 0, false, false, false);
            room.SwordList.Add(sword);
            sword.SetPlace(HalvSword.Place.Floor, null);
        }

        var swords = room.Swords.ToList();
        room.suspendSaving = true;
        // Placed by hand, a body wakes what lies about it in the next step: placed, stepped through that, and then put
        // to sleep where it lies.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < swords.Count; i++)
            {
                swords[i].body!.Position = Spot(spots, i);
                swords[i].body!.Rotation = Lying;
            }

            host.Step(pass == 0 ? 3 : 1);
        }

        foreach (var sword in swords)
        {
            sword.body!.Sleep();
        }

        host.Step(3);
        return swords.FindAll(s => s.body!.Sleeping && s.place == HalvSword.Place.Floor);
    }

    // Columns a sword's width apart and rows a sword's length apart, west of the anvil and between it and the counter.
    private static List<Vec3> Spots()
    {
        var spots = new List<Vec3>();
        for (var c = 0; c < 11; c++)
        {
            for (var r = 0; r < 7; r++)
            {
                spots.Add(new Vec3(-2.1f + (0.14f * c), 0f, -2.3f + (0.65f * r)));
            }
        }

        for (var c = 0; c < 11; c++)
        {
            for (var r = 0; r < 4; r++)
            {
                spots.Add(new Vec3(0.5f + (0.14f * c), 0f, -2.2f + (0.65f * r)));
            }
        }

        return spots;
    }

    private static Vec3 Spot(List<Vec3> spots, int i)
    {
        var p = spots[i % spots.Count];
        return new Vec3(p.x, RestHeight + (LayerHeight * (i / spots.Count)), p.z);
    }
}
