using Engine.Audio;
using SceneBuilders;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>The room's synthesised recorded sounds: shape, level, and that each is its own sound.</summary>
public sealed class RoomSoundTests
{
    private const int Rate = 22050;
    private const int Frame = Rate / 50; // 20 ms

    public static TheoryData<string> Names => [.. BraskRoomSounds.All.Select(s => s.Name)];

    private static float[] Samples(string name)
    {
        var clip = BraskRoomSounds.Create(name)!;
        var data = new float[clip.Frames];
        Assert.True(clip.ReadSamples(data));
        return data;
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        var sum = 0d;
        foreach (var x in s)
        {
            sum += x * x;
        }

        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    private static float Crossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            n += (s[i - 1] < 0f) != (s[i] < 0f) ? 1 : 0;
        }

        return n * (float)Rate / Math.Max(1, s.Length);
    }

    /// <summary>The share of the sound's level that passes a two-pole low-pass at <paramref name="cut"/> Hz.</summary>
    private static float LowShare(float[] s, float cut)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * cut / Rate);
        var low = new float[s.Length];
        var one = 0f;
        var two = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            one += a * (s[i] - one);
            two += a * (one - two);
            low[i] = two;
        }

        return Rms(low) / Rms(s);
    }

    /// <summary>Per 20 ms: level and zero crossings a second (how bright), the sound's rough picture in time.</summary>
    private static (float Level, float Bright)[] Picture(float[] s)
    {
        var frames = new (float, float)[(s.Length + Frame - 1) / Frame];
        for (var f = 0; f < frames.Length; f++)
        {
            var part = s.AsSpan(f * Frame, Math.Min(Frame, s.Length - (f * Frame)));
            frames[f] = (Rms(part), Crossings(part));
        }

        return frames;
    }

    // 0 for the same picture; a sound a semitone away from another in pitch alone scores about 0.03.
    private static float Distance((float Level, float Bright)[] a, (float Level, float Bright)[] b)
    {
        var n = Math.Max(a.Length, b.Length);
        var sum = 0f;
        for (var f = 0; f < n; f++)
        {
            var (la, ba) = f < a.Length ? a[f] : (0f, 0f);
            var (lb, bb) = f < b.Length ? b[f] : (0f, 0f);
            sum += (Math.Abs(la - lb) / Math.Max(la + lb, 1e-6f)) + (Math.Abs(ba - bb) / Math.Max(ba + bb, 1e-6f));
        }

        return sum / n;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_has_its_length_and_peak_and_starts_and_ends_without_a_click(string name)
    {
        var sound = BraskRoomSounds.All.Single(s => s.Name == name);
        var clip = BraskRoomSounds.Create(sound)!;
        var data = Samples(name);

        Assert.Equal(1, clip.Channels);
        Assert.Equal(Rate, clip.Rate);
        Assert.InRange(clip.Length, sound.Seconds - (1f / Rate), sound.Seconds + (1f / Rate));
        Assert.All(data, x => Assert.True(float.IsFinite(x)));
        Assert.Equal(sound.Peak, data.Max(MathF.Abs), 4);
        Assert.True(Rms(data) > 0.02f * sound.Peak, $"rms {Rms(data)}");
        // A loop is checked at its seam instead.
        if (!sound.Loops)
        {
            Assert.True(MathF.Abs(data[0]) < 0.05f, $"first sample {data[0]}");
            Assert.True(MathF.Abs(data[^1]) < 1e-3f, $"last sample {data[^1]}");
        }
    }

    [Fact]
    public void Every_sound_differs_from_every_other_in_level_or_brightness_over_time()
    {
        var pictures = BraskRoomSounds.All.ToDictionary(s => s.Name, s => Picture(Samples(s.Name)));
        var close = new List<string>();
        foreach (var a in pictures)
        {
            foreach (var b in pictures.Where(p => string.CompareOrdinal(p.Key, a.Key) > 0))
            {
                var d = Distance(a.Value, b.Value);
                if (d < 0.12f)
                {
                    close.Add($"{a.Key} ~ {b.Key} ({d:0.000})");
                }
            }
        }

        Assert.True(close.Count == 0, string.Join("; ", close));
    }

    [Fact]
    public void The_sounds_fit_what_they_stand_for()
    {
        var bell = Samples("TributeBell");
        var click = Samples("MenuClick");
        var denied = Samples("ActionDenied");
        var overdrive = Samples("FeverOverdrive");
        var heating = Samples(BraskRoomSounds.HeatingName);
        var fire = Samples(BraskRoomSounds.FireLoopName);

        // The bell still rings a second after it was struck; the menu click is over in a blink.
        Assert.True(Rms(bell.AsSpan(Rate, Frame)) > 0.15f * Rms(bell.AsSpan(0, Frame * 5)));
        Assert.True(click.Length < Rate / 10);

        // The refusal buzzes low; the heating sizzle hisses high; the fire roars low under its crackle.
        Assert.InRange(Crossings(denied.AsSpan(0, Rate / 10)), 150f, 1200f);
        Assert.True(LowShare(heating, 2000f) < 0.3f, $"heating below 2 kHz {LowShare(heating, 2000f)}");
        Assert.True(LowShare(fire, 400f) > 0.7f, $"fire below 400 Hz {LowShare(fire, 400f)}");

        // The overdrive grows with the fever and blinks out in its last second.
        Assert.True(Rms(overdrive.AsSpan(2 * Rate, Rate / 2)) > 1.5f * Rms(overdrive.AsSpan(0, Rate / 2)));
        Assert.True(Rms(overdrive.AsSpan((int)(3.6f * Rate), Rate / 5)) < Rms(overdrive.AsSpan(2 * Rate, Rate / 2)));

        // The vending intake runs as long as the deposit it accompanies.
        Assert.Equal(0.95f, BraskRoomSounds.Create("SwordFeed")!.Length, 2);
    }

    [Fact]
    public void The_dragon_and_merchant_sounds_fit_what_they_stand_for()
    {
        var slam = Samples("WallSlam");
        var approach = Samples("DragonApproach");
        var snatch = Samples("DragonSnatchRecorded");
        var ghost = Samples("MerchantArrival");
        float Level(float[] s, float from, float seconds) => Rms(s.AsSpan((int)(from * Rate), (int)(seconds * Rate)));

        // The slam hits at once, is deep, and its rubble still falls after the view's shake has settled.
        Assert.True(Level(slam, 0f, 0.1f) > 4f * Level(slam, 1.5f, 0.3f));
        Assert.True(Level(slam, 1.5f, 0.3f) > 0.02f * Level(slam, 0f, 0.1f));
        Assert.True(LowShare(slam, 400f) > 0.6f, $"slam below 400 Hz {LowShare(slam, 400f)}");
        Assert.InRange(BraskDragonTribute.SlamCloseWait(BraskRoomSounds.Create("WallSlam")!.Length), 1f, 1.5f);

        // The approach's two footfalls land with the view's two thumps (0.08 s and 0.72 s in), louder than the drag
        // between them, and it lasts as long as the approach.
        Assert.True(Level(approach, 0.1f, 0.1f) > 2f * Level(approach, 0.5f, 0.15f));
        Assert.True(Level(approach, 0.74f, 0.1f) > 2f * Level(approach, 0.5f, 0.15f));
        Assert.True(LowShare(approach, 400f) > 0.6f, $"approach below 400 Hz {LowShare(approach, 400f)}");
        Assert.Equal(1.45f, BraskRoomSounds.Create("DragonApproach")!.Length, 2);

        // The snatch opens on a bright clack and its rush of air falls in pitch as the claw withdraws.
        Assert.True(Crossings(snatch.AsSpan(0, Frame)) > 2000f, $"clack {Crossings(snatch.AsSpan(0, Frame))}");
        var early = LowShare(snatch[(int)(0.1f * Rate)..(int)(0.2f * Rate)], 1000f);
        var late = LowShare(snatch[(int)(0.35f * Rate)..(int)(0.45f * Rate)], 1000f);
        Assert.True(early < late, $"below 1 kHz early {early}, late {late}");

        // The merchant's tone swells in rather than striking, holds a steady mid pitch, and is still there at 1.5 s.
        Assert.True(Level(ghost, 0f, 0.05f) < 0.3f * Level(ghost, 0.5f, 0.2f));
        Assert.InRange(Crossings(ghost.AsSpan((int)(0.5f * Rate), Rate / 5)), 700f, 1100f);
        Assert.True(Level(ghost, 1.5f, 0.2f) > 0.15f * Level(ghost, 0.5f, 0.2f));
    }

    [Fact]
    public void The_gate_knocks_when_a_blade_catches_and_cracks_when_it_tears()
    {
        var contact = Samples("GateContact");
        var tear = Samples("GateYield");
        float Level(float[] s, float from, float seconds) => Rms(s.AsSpan((int)(from * Rate), (int)(seconds * Rate)));

        // Both strike at once, the contact dies within its 0.18 s recoil, the tear's rivets still fall after its
        // 0.34 s wrench.
        Assert.True(Level(contact, 0f, 0.05f) > 4f * Level(contact, 0.25f, 0.1f));
        Assert.True(Level(tear, 0f, 0.05f) > 2f * Level(tear, 0.5f, 0.2f));
        Assert.True(Level(tear, 0.5f, 0.2f) > 0.02f * Level(tear, 0f, 0.05f));
    }

    [Fact]
    public void The_fire_loop_runs_on_into_its_start_without_a_seam()
    {
        var fire = Samples(BraskRoomSounds.FireLoopName);
        var steps = new List<float>();
        for (var i = 1; i < fire.Length; i++)
        {
            steps.Add(MathF.Abs(fire[i] - fire[i - 1]));
        }

        steps.Sort();
        var typical = steps[(int)(steps.Count * 0.99f)];
        Assert.True(MathF.Abs(fire[0] - fire[^1]) <= typical, $"seam {MathF.Abs(fire[0] - fire[^1])}, 99th step {typical}");
        Assert.True(BraskRoomSounds.All.Single(s => s.Name == BraskRoomSounds.FireLoopName).Loops);
    }

    [Fact]
    public void Every_clip_the_shipped_scenes_ask_for_is_shipped()
    {
        var asked = new List<string>();

        // A new run: the start screen, the title, then the smithy with its dragon and gate, played through the
        // opening to the starter relic's reveal.
        using (var game = new ShippedGame(newRun: true))
        {
            game.PlayOpening();
            asked.AddRange(game.Host.Resources.AskedFor<SoundClip>());
        }

        // A saved merchant round: the ghost merchant's stall is built as the smithy starts.
        KeptStore store;
        using (var first = SmithyTargetingTests.Ready())
        {
            first.Room.Campaign.round = 3;
            first.Room.Campaign.PrepareMerchantStock(() => 0.2);
            Assert.True(first.Room.SaveRunNow());
            store = first.Quit();
        }

        using (var merchantRound = new Smithy(store: store))
        {
            merchantRound.Settle("restored");
            Assert.NotNull(merchantRound.Room.merchant);
            asked.AddRange(merchantRound.Host.Resources.AskedFor<SoundClip>());
        }

        // The sound rig draws these two itself when no recording is shipped.
        string[] drawnWhenMissing = [HalvBraskAudio.AudioFolder + "ShopArrival", HalvBraskAudio.AudioFolder + "GreatStrike"];
        var shipped = BraskRoomSounds.All.Select(s => HalvBraskAudio.AudioFolder + s.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var missing = asked.Distinct(StringComparer.OrdinalIgnoreCase)
            .Where(p => !shipped.Contains(p) && !drawnWhenMissing.Contains(p, StringComparer.OrdinalIgnoreCase))
            .ToList();

        Assert.True(missing.Count == 0, "not shipped: " + string.Join(", ", missing));
        Assert.Contains(HalvBraskAudio.AudioFolder + "GateContact", asked, StringComparer.OrdinalIgnoreCase);
        Assert.Contains(BraskGhostMerchant.ArrivalClip, asked, StringComparer.OrdinalIgnoreCase);
        Assert.Contains(BraskStarterRelicLight.RevealPath, asked, StringComparer.OrdinalIgnoreCase);
    }
}
