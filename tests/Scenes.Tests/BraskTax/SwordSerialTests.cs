/*
 * Fits the room's sword list to the length of each row, writes the row's serials onto the swords
 * and asks the room for the next serial.
 */
using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>The serial a new sword takes: the lowest from 1 that no live sword of the room carries.</summary>
public sealed class SwordSerialTests
{
    /// <summary>
    /// 5000 lies beyond the gap, 0 and -4 lie below the first serial, and the doubled 2 fills one
    /// place only, so 3 is free.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 4)]
    [InlineData(new[] { 2, 3, 4 }, 1)]
    [InlineData(new[] { 1, 3, 9 }, 2)]
    [InlineData(new[] { 1, 2, 5000 }, 3)]
    [InlineData(new[] { 0, -4, 1 }, 2)]
    [InlineData(new[] { 2, 2, 1 }, 3)]
    public void The_lowest_free_serial_is_taken(int[] serials, int expected)
    {
        using var s = new Smithy();
        var room = s.Room;
        while (room.Swords.Count < serials.Length)
        {
            var extra = Entity.Instantiate(room.swordPrefab!.Entity, new Vec3(0.5f, 0.2f, -1f), Quat.Identity).Get<HalvSword>()!;
            extra.Initialize(1, room.sound, room.enhancementBalance, -1, 0, false, false, false);
            room.SwordList.Add(extra);
        }

        // Surplus swords would keep serials of their own and could take the expected number.
        room.SwordList.RemoveRange(serials.Length, room.Swords.Count - serials.Length);
        for (var i = 0; i < serials.Length; i++)
        {
            room.SwordList[i].serial = serials[i];
        }

        Assert.Equal(expected, room.NextSwordSerial());
    }
}
