using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>Thirty swords of every family, made from the scene's sword template and hung still in the air.</summary>
public static class EvolvedSwordYard
{
    public static List<HalvSword> Fill(HalvBraskRoom room, int count = 30)
    {
        var swords = new List<HalvSword>();
        for (var i = 0; i < count; i++)
        {
            var kind = i % 10;
            var lineage = Math.Max(0, kind - 1);
            var sword = Entity.Instantiate(room.swordPrefab!.Entity, new Vec3(-2f + 0.4f * (i % 10), 2f + 0.5f * (i / 10), 2.5f), Quat.Identity).Get<HalvSword>()!;
            sword.Initialize(900 + i, room.sound, room.enhancementBalance, lineage / 2 % 3, lineage % 2, kind == 7, kind == 8, kind == 9);
            sword.grade = kind == 0 ? 8 : 10 + 5 * (i / 10);
            sword.SetPlace(HalvSword.Place.Rack, null);
            sword.Evolution!.SyncAppearance();
            swords.Add(sword);
        }

        return swords;
    }
}
