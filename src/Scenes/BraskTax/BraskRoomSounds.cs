using Engine.Audio;

namespace SceneBuilders;

/// <summary>
/// The room's recorded sounds, synthesised: every interaction cue, drop, stamp and notice sound the presentation
/// loads under "Brask/Audio/", the fever overdrive, the furnace's heating sizzle and fire loop, and the clips the
/// dragon and the ghost merchant load by path. Each is mono at 22,050 Hz, scaled to its own peak, made from fixed seeds and turned into a clip by the one clip factory.
/// </summary>
public static class BraskRoomSounds
{
    /// <summary>Resource names under "Brask/Audio/" of the furnace's two sounds, which the scene sets on the sound rig.</summary>
    public const string HeatingName = "FurnaceHeating";
    public const string FireLoopName = "FurnaceFireLoop";

    /// <summary>One sound: its name under "Brask/Audio/", its length and peak, and whether it loops.</summary>
    public sealed record Sound(string Name, float Seconds, float Peak, bool Loops, Func<float[]> Samples);

    public static readonly IReadOnlyList<Sound> All = Catalogue();

    /// <summary>The sound's clip, or none for a name that is not here.</summary>
    public static SoundClip? Create(string name) =>
        All.FirstOrDefault(s => s.Name == name) is { } sound ? Create(sound) : null;

    public static SoundClip? Create(Sound sound) =>
        BraskWebGlPcmClip.Create("Brask/Audio/" + sound.Name, sound.Samples(), 1, SoundTake.Rate);

    private static Sound One(string name, float seconds, float peak, Func<SoundTake, float[]> draw) =>
        new(name, seconds, peak, false, () => draw(new SoundTake(seconds)));

    private static Sound[] Catalogue()
    {
        var list = new List<Sound>
        {
            // A relic drops into the hand: a bright two-note chime over a soft coin shimmer.
            One("RelicAcquire", 0.7f, 0.7f, t => t
                .Tone(0f, 1318.5f, 1318.5f, 0.5f, 0.003f, 7f)
                .Tone(0.09f, 1975.5f, 1975.5f, 0.45f, 0.003f, 6f)
                .Tone(0.09f, 3951f, 3951f, 0.1f, 0.002f, 14f)
                .Noise(0f, 101, 0.25f, 0.002f, 30f, 3000f, 9000f)
                .Finish(0.7f)),

            // The vending machine's selector: a button click, then the reels ratcheting round.
            One("ShopReroll", 0.45f, 0.65f, t => t
                .Noise(0f, 111, 0.9f, 0.0005f, 160f, 1500f, 8000f, 0.03f)
                .Crackles(0.04f, 0.36f, 112, 38f, 0.8f, 500f)
                .Hum(0.03f, 0.4f, 160f, 120f, [0.5f, 0.3f, 0.2f], 0.18f, 22f, 0.8f, 0.02f, 0.08f)
                .Finish(0.65f)),

            // The ward settles over the blade: a glassy, slowly beating swell.
            One("WardArm", 0.65f, 0.6f, t => t
                .Tone(0f, 880f, 880f, 0.3f, 0.12f, 5f)
                .Tone(0f, 884f, 884f, 0.3f, 0.12f, 5f)
                .Tone(0f, 1320f, 1330f, 0.18f, 0.1f, 6f)
                .Sweep(0f, 0.5f, 121, 0.04f, 2500f, 4000f, 0.3f, 0.1f, 8f)
                .Finish(0.6f, 0.05f)),

            // A short soft blip.
            One("ElementSelect", 0.16f, 0.5f, t => t
                .Tone(0f, 660f, 990f, 0.6f, 0.004f, 22f)
                .Finish(0.5f)),

            // Steel drawn up off stone or the anvil: a rising scrape with a faint ring.
            One("SwordLift", 0.34f, 0.6f, t => t
                .Sweep(0f, 0.3f, 131, 0.12f, 900f, 2600f, 0.25f, 0.03f, 6f)
                .Tone(0.02f, 2480f, 2520f, 0.12f, 0.01f, 12f)
                .Tone(0.02f, 3710f, 3700f, 0.06f, 0.01f, 16f)
                .Finish(0.6f, 0.03f)),

            // The second lift, a little lower and shorter, so repeated lifts alternate.
            One("SwordLift2", 0.3f, 0.58f, t => t
                .Sweep(0f, 0.27f, 132, 0.12f, 750f, 2200f, 0.25f, 0.025f, 7f)
                .Tone(0.015f, 2210f, 2250f, 0.12f, 0.01f, 13f)
                .Finish(0.58f, 0.03f)),

            // The sword laid down: a dull thump and a short metallic ring.
            One("SwordSet", 0.42f, 0.7f, t => t
                .Tone(0f, 140f, 90f, 0.7f, 0.002f, 28f)
                .Noise(0f, 141, 0.5f, 0.001f, 90f, 200f, 2500f, 0.08f)
                .Partials(0.003f, 1180f, [1f, 2.32f, 3.71f], [0.22f, 0.12f, 0.07f], [12f, 17f, 24f])
                .Finish(0.7f)),

            // The blade strains and loses a grade: a falling, grinding creak.
            One("SwordDamage", 0.5f, 0.65f, t => t
                .Hum(0f, 0.48f, 210f, 130f, [0.5f, 0.35f, 0.25f, 0.18f, 0.12f], 0.4f, 31f, 0.7f, 0.01f, 0.12f)
                .Sweep(0f, 0.45f, 151, 0.06f, 1400f, 700f, 0.5f, 0.01f, 4f)
                .Finish(0.65f)),

            // The tribute bell: a struck bell's inharmonic partials ringing out.
            One("TributeBell", 2.4f, 0.8f, t => t
                .Partials(0f, 587f, [0.5f, 1f, 1.19f, 1.5f, 2f, 2.51f, 3.01f], [0.22f, 0.4f, 0.18f, 0.14f, 0.12f, 0.07f, 0.05f],
                    [1.1f, 1.5f, 2.1f, 2.4f, 3f, 4.2f, 5.5f])
                .Noise(0f, 171, 0.3f, 0.0005f, 120f, 1500f, 8000f, 0.05f)
                .Finish(0.8f, 0.2f)),

            // The vending intake draws the sword in: a motor spinning up, running and stopping on a clunk. The room
            // times the deposit by this clip: 0.95 s, as long as the deposit takes without one.
            One("SwordFeed", 0.95f, 0.7f, t => t
                .Hum(0f, 0.82f, 70f, 105f, [0.45f, 0.3f, 0.2f, 0.12f, 0.08f], 0.35f, 13f, 0.35f, 0.12f, 0.1f)
                .Noise(0f, 181, 0.08f, 0.1f, 0f, 300f, 3000f, 0.82f)
                .Tone(0.8f, 120f, 70f, 0.6f, 0.002f, 30f)
                .Noise(0.8f, 182, 0.4f, 0.001f, 70f, 150f, 2000f, 0.1f)
                .Finish(0.7f, 0.03f)),

            // A shelf relic thrown out: a falling whoosh that lands softly.
            One("RelicDiscard", 0.45f, 0.6f, t => t
                .Sweep(0f, 0.3f, 191, 0.14f, 2600f, 500f, 0.35f, 0.02f, 3f)
                .Tone(0.28f, 180f, 110f, 0.45f, 0.002f, 30f)
                .Finish(0.6f, 0.03f)),

            // Chalk drawn over steel: gritty, scratchy strokes.
            One("ChalkUse", 0.42f, 0.55f, t => t
                .Noise(0f, 201, 0.5f, 0.01f, 4f, 2200f, 9000f)
                .Gate(0f, 0.42f, s => MathF.Sin(MathF.PI * MathF.Min(s / 0.42f, 1f)) * (0.6f + (0.4f * MathF.Sin(2f * MathF.PI * 33f * s))))
                .Crackles(0f, 0.4f, 202, 120f, 0.25f)
                .Finish(0.55f, 0.02f)),

            // Powder dusted on: a soft low puff.
            One("PowderUse", 0.38f, 0.5f, t => t
                .Noise(0f, 211, 0.8f, 0.015f, 11f, 120f, 1400f)
                .Sweep(0f, 0.3f, 212, 0.05f, 900f, 600f, 0.8f, 0.01f, 12f)
                .Finish(0.5f, 0.03f)),

            // A star shard charges: a bright glissando rising into a sparkle.
            One("StarCharge", 0.55f, 0.6f, t => t
                .Tone(0f, 600f, 2400f, 0.3f, 0.02f, 2f, 0.45f)
                .Tone(0f, 900f, 3600f, 0.12f, 0.02f, 2f, 0.45f)
                .Crackles(0.25f, 0.3f, 221, 90f, 0.35f, 1500f)
                .Finish(0.6f, 0.04f)),

            // The rewind: a swell that gathers backwards and stops short.
            One("RewindUse", 0.5f, 0.6f, t => t
                .Tone(0f, 330f, 660f, 0.35f, 0.46f, 0f, 0.48f)
                .Sweep(0f, 0.48f, 231, 0.08f, 400f, 3000f, 0.4f, 0.45f, 0f)
                .Finish(0.6f, 0.015f)),

            // Pause menu: a tiny muted click for a control, two soft notes up to open, down to close.
            One("MenuClick", 0.06f, 0.45f, t => t
                .Tone(0f, 1800f, 1500f, 0.5f, 0.0008f, 90f)
                .Noise(0f, 241, 0.2f, 0.0005f, 300f, 2000f, 7000f, 0.01f)
                .Finish(0.45f, 0.01f)),
            One("MenuOpen", 0.2f, 0.45f, t => t
                .Tone(0f, 523.3f, 523.3f, 0.4f, 0.004f, 20f, 0.09f)
                .Tone(0.07f, 784f, 784f, 0.4f, 0.004f, 16f)
                .Finish(0.45f, 0.02f)),
            One("MenuClose", 0.2f, 0.45f, t => t
                .Tone(0f, 784f, 784f, 0.4f, 0.004f, 20f, 0.09f)
                .Tone(0.07f, 523.3f, 523.3f, 0.4f, 0.004f, 16f)
                .Finish(0.45f, 0.02f)),

            // A refused action: two short low buzzes.
            One("ActionDenied", 0.3f, 0.55f, t => t
                .Hum(0f, 0.11f, 175f, 170f, [0.6f, 0f, 0.2f, 0f, 0.12f, 0f, 0.08f], 0.5f, 0f, 0f, 0.004f, 0.01f)
                .Hum(0.15f, 0.12f, 165f, 160f, [0.6f, 0f, 0.2f, 0f, 0.12f, 0f, 0.08f], 0.5f, 0f, 0f, 0.004f, 0.015f)
                .Finish(0.55f)),

            // Incense burning off: an airy breath fading over a low drone.
            One("IncenseFade", 0.9f, 0.5f, t => t
                .Sweep(0f, 0.9f, 251, 0.05f, 1800f, 700f, 0.6f, 0.15f, 2.5f)
                .Tone(0f, 196f, 185f, 0.15f, 0.2f, 2f)
                .Finish(0.5f, 0.15f)),

            // The contract stamped: a heavy thump and the slap of paper.
            One("ContractStamp", 0.32f, 0.7f, t => t
                .Tone(0f, 110f, 70f, 0.8f, 0.001f, 30f)
                .Noise(0f, 261, 0.6f, 0.0005f, 60f, 400f, 6000f, 0.12f)
                .Finish(0.7f, 0.02f)),

            // A sword hurled into the room: a fast whoosh passing.
            One("AngrySwordThrow", 0.45f, 0.65f, t => t
                .Sweep(0f, 0.45f, 271, 0.16f, 500f, 2400f, 0.3f, 0.18f, 5f)
                .Gate(0f, 0.45f, s => 0.75f + (0.25f * MathF.Sin(2f * MathF.PI * 18f * s)))
                .Finish(0.65f, 0.05f)),

            // The thrown sword strikes: a heavy clang with grit.
            One("AngrySwordImpact", 0.65f, 0.85f, t => t
                .Partials(0f, 410f, [1f, 2.13f, 2.91f, 4.39f, 5.81f], [0.35f, 0.25f, 0.18f, 0.1f, 0.06f], [6f, 8f, 10f, 13f, 16f])
                .Tone(0f, 120f, 70f, 0.6f, 0.001f, 20f)
                .Noise(0f, 281, 0.6f, 0.0005f, 40f, 300f, 7000f, 0.15f)
                .Finish(0.85f, 0.04f)),

            // A sword breaks: a burst of shards over a cracking ring.
            One("SwordBreak", 0.8f, 0.85f, t => t
                .Noise(0f, 291, 0.7f, 0.0005f, 14f, 1200f, 9000f)
                .Crackles(0f, 0.5f, 292, 260f, 0.6f, 700f)
                .Partials(0f, 1530f, [1f, 1.73f, 2.41f, 3.17f], [0.2f, 0.16f, 0.1f, 0.07f], [9f, 12f, 16f, 20f])
                .Finish(0.85f, 0.06f)),

            // A relic catches a breaking blow: a clear, protective "ting" with a shimmer.
            One("ProtectionCatch", 0.7f, 0.65f, t => t
                .Tone(0f, 2093f, 2093f, 0.4f, 0.002f, 6f)
                .Tone(0f, 3140f, 3135f, 0.18f, 0.002f, 8f, vibratoHz: 7f, vibratoDepth: 0.003f)
                .Tone(0.03f, 1046.5f, 1046.5f, 0.2f, 0.05f, 5f)
                .Finish(0.65f, 0.05f)),

            // The tally's tick: a tiny dry wooden tick.
            One("RelicTick", 0.05f, 0.5f, t => t
                .Tone(0f, 2600f, 2200f, 0.5f, 0.0005f, 150f)
                .Noise(0f, 301, 0.3f, 0.0005f, 220f, 1500f, 6000f)
                .Finish(0.5f, 0.008f)),
        };

        // The receipt column's three stamps: short thunks on paper, each a little different.
        for (var k = 0; k < 3; k++)
        {
            var pitch = 150f + (25f * k);
            var seed = 311 + k;
            list.Add(One("RelicProc/RelicStamp" + (k + 1), 0.14f + (0.01f * k), 0.6f, t => t
                .Tone(0f, pitch, pitch * 0.6f, 0.7f, 0.001f, 38f)
                .Noise(0f, seed, 0.5f, 0.0005f, 90f, 500f, 5000f, 0.06f)
                .Finish(0.6f, 0.01f)));
        }

        // Five clatters on stone: two to four quick ringing bounces, each drop with its own steel and timing.
        for (var k = 0; k < 5; k++)
        {
            var baseFrequency = 760f + (110f * k);
            var bounces = 2 + (k % 3);
            var seed = 321 + (10 * k);
            list.Add(One(k == 0 ? "SwordDrop" : "SwordDrop" + (k + 1), 0.32f + (0.015f * k), 0.8f, t =>
            {
                var at = 0f;
                for (var b = 0; b < bounces; b++)
                {
                    var level = 1f / (1f + (0.8f * b));
                    t.Partials(at, baseFrequency * (1f + (0.03f * b)), [1f, 2.13f, 2.91f, 4.39f],
                        [0.3f * level, 0.22f * level, 0.14f * level, 0.08f * level], [22f, 28f, 34f, 40f]);
                    t.Noise(at, seed + b, 0.45f * level, 0.0005f, 90f, 300f, 6000f, 0.05f);
                    at += 0.06f + (0.025f * ((k + b) % 3));
                }

                return t.Finish(0.8f, 0.02f);
            }));
        }

        list.AddRange(
        [
            // A relic unlocked: a rising magical arpeggio.
            One("Discovery/RelicReveal", 1.1f, 0.65f, t => t
                .Tone(0f, 523.3f, 523.3f, 0.3f, 0.005f, 3f)
                .Tone(0.1f, 659.3f, 659.3f, 0.3f, 0.005f, 3f)
                .Tone(0.2f, 784f, 784f, 0.3f, 0.005f, 3f)
                .Tone(0.3f, 1046.5f, 1046.5f, 0.35f, 0.005f, 2.5f)
                .Crackles(0.3f, 0.6f, 331, 60f, 0.15f, 1800f)
                .Finish(0.65f, 0.1f)),

            // A new codex entry: a page turned and stamped.
            One("Discovery/CodexStamp", 0.45f, 0.65f, t => t
                .Sweep(0f, 0.15f, 341, 0.08f, 1200f, 3200f, 0.5f, 0.02f, 10f)
                .Tone(0.16f, 130f, 80f, 0.7f, 0.001f, 32f)
                .Noise(0.16f, 342, 0.45f, 0.0005f, 70f, 400f, 5000f, 0.1f)
                .Finish(0.65f, 0.02f)),

            // Supplies or sword credits: a little jingle of coins.
            One("Discovery/BonusReceipt", 0.55f, 0.6f, t => t
                .Partials(0f, 2350f, [1f, 1.41f, 2.23f], [0.2f, 0.14f, 0.08f], [12f, 15f, 20f])
                .Partials(0.08f, 2620f, [1f, 1.41f, 2.23f], [0.2f, 0.14f, 0.08f], [12f, 15f, 20f])
                .Partials(0.17f, 2200f, [1f, 1.41f, 2.23f], [0.17f, 0.12f, 0.07f], [12f, 15f, 20f])
                .Finish(0.6f, 0.03f)),

            // The starter gift opens: an airy, glittering rise.
            One("Discovery/StarterGift", 1.4f, 0.6f, t => t
                .Sweep(0f, 1.4f, 351, 0.04f, 600f, 3000f, 0.35f, 0.5f, 2f)
                .Tone(0f, 784f, 1174.7f, 0.18f, 0.4f, 2f)
                .Tone(0.2f, 1568f, 1568f, 0.12f, 0.3f, 2.5f)
                .Crackles(0.3f, 1f, 352, 40f, 0.12f, 1800f)
                .Finish(0.6f, 0.2f)),

            // Fever: a 4 s overdrive that rises with the fever's visual age and blinks out as it ends.
            One("FeverOverdrive", 4f, 0.75f, t => t
                .Hum(0f, 4f, 110f, 330f, [0.4f, 0.3f, 0.22f, 0.16f, 0.12f, 0.08f], 0.3f, 6f, 0.5f, 0.2f, 0.2f)
                .Hum(0f, 4f, 111.5f, 334f, [0.4f, 0.3f, 0.22f, 0.16f, 0.12f, 0.08f], 0.25f, 9f, 0.4f, 0.3f, 0.2f)
                .Tone(0f, 880f, 2640f, 0.1f, 1.5f, 0f, 3.9f, vibratoHz: 11f, vibratoDepth: 0.01f)
                .Sweep(0f, 4f, 361, 0.03f, 800f, 3500f, 0.3f, 2.5f, 0f)
                .Gate(2.8f, 1.2f, FeverBlink)
                .Finish(0.75f, 0.1f)),

            // Steel in the furnace: a hiss of sizzle and crackle that settles.
            One(HeatingName, 1.6f, 0.6f, t => t
                .Noise(0f, 371, 0.6f, 0.03f, 1.2f, 2500f, 9000f)
                .Gate(0f, 1.6f, s => 0.7f + (0.3f * MathF.Sin(2f * MathF.PI * (7f + (3f * s)) * s)), 0.01f)
                .Crackles(0f, 1.5f, 372, 70f, 0.4f, 600f)
                .Tone(0.05f, 1900f, 1450f, 0.05f, 0.2f, 1.5f)
                .Finish(0.6f, 0.2f)),
        ]);

        list.AddRange(
        [
            // The tail slams the wall: a deep boom and the crack of stone, then rubble trickling down for as long as
            // the dragon lets the blow hang before the warning resolves.
            One("WallSlam", 2.4f, 0.9f, t => t
                .Tone(0f, 72f, 38f, 0.9f, 0.002f, 5f)
                .Tone(0f, 145f, 80f, 0.35f, 0.002f, 12f)
                .Noise(0f, 401, 1f, 0.001f, 9f, 40f, 900f)
                .Noise(0f, 402, 0.35f, 0.0005f, 40f, 600f, 6000f, 0.15f)
                .Crackles(0.02f, 0.5f, 403, 90f, 0.5f, 500f)
                .Noise(0.15f, 404, 0.25f, 0.2f, 1.3f, 30f, 350f)
                .Crackles(0.4f, 1.8f, 405, 14f, 0.22f, 350f)
                .Finish(0.9f, 0.3f)),

            // The dragon comes up behind the wall: two heavy footfalls, timed with the two thumps the view feels,
            // over the low drag of its body.
            One("DragonApproach", 1.45f, 0.85f, t => t
                .Hum(0f, 1.45f, 41f, 46f, [0.5f, 0.3f, 0.15f], 0.12f, 1.3f, 0.5f, 0.3f, 0.3f)
                .Sweep(0f, 1.45f, 411, 0.03f, 320f, 260f, 0.7f, 0.4f, 0.3f)
                .Tone(0.08f, 62f, 40f, 0.6f, 0.01f, 7f, 0.6f)
                .Noise(0.08f, 412, 0.6f, 0.005f, 11f, 30f, 280f, 0.6f)
                .Tone(0.72f, 58f, 36f, 1f, 0.01f, 6f)
                .Noise(0.72f, 413, 0.9f, 0.005f, 9f, 30f, 300f)
                .Crackles(0.74f, 0.3f, 414, 20f, 0.12f, 600f)
                .Finish(0.85f, 0.1f)),

            // The claw snatches through the window: talons clack shut, then a rush of air as it is drawn back out.
            One("DragonSnatchRecorded", 0.55f, 0.8f, t => t
                .Partials(0f, 1900f, [1f, 1.47f, 2.31f], [0.3f, 0.2f, 0.12f], [60f, 75f, 90f])
                .Noise(0f, 421, 0.5f, 0.0005f, 80f, 1500f, 8000f, 0.05f)
                .Sweep(0.06f, 0.45f, 422, 0.2f, 3000f, 300f, 0.35f, 0.05f, 4f)
                .Finish(0.8f, 0.05f)),

            // An oversize blade catches on the tribute gate's bars: a dull iron knock with a short, low ring of
            // the bars and a scrape of the blade along them.
            One("GateContact", 0.6f, 0.75f, t => t
                .Tone(0f, 180f, 120f, 0.6f, 0.001f, 26f)
                .Partials(0.002f, 265f, [1f, 2.76f, 5.4f], [0.3f, 0.16f, 0.08f], [9f, 14f, 20f])
                .Noise(0f, 441, 0.45f, 0.0005f, 70f, 250f, 5000f, 0.06f)
                .Sweep(0.04f, 0.4f, 442, 0.08f, 1800f, 1200f, 0.35f, 0.02f, 7f)
                .Finish(0.75f, 0.04f)),

            // The gate gives way: the iron tears with a sharp crack, the bent bars groan as they are wrenched
            // aside, and rivets patter down after.
            One("GateYield", 1.1f, 0.85f, t => t
                .Noise(0f, 451, 0.9f, 0.001f, 16f, 300f, 7000f)
                .Tone(0f, 95f, 55f, 0.55f, 0.002f, 10f)
                .Hum(0.02f, 0.45f, 70f, 52f, [0.5f, 0.3f, 0.2f], 0.22f, 6f, 0.35f, 0.04f, 0.2f)
                .Sweep(0.02f, 0.45f, 452, 0.18f, 420f, 260f, 0.6f, 0.03f, 3f)
                .Crackles(0.3f, 0.6f, 453, 24f, 0.3f, 900f)
                .Finish(0.85f, 0.08f)),

            // The ghost merchant drifts through the wall: a hollow, wavering tone that swells in out of nothing
            // and fades as slowly, with a cold breath beneath.
            One("MerchantArrival", 2.2f, 0.6f, t => t
                .Tone(0f, 440f, 415f, 0.3f, 0.6f, 1.2f, vibratoHz: 4.5f, vibratoDepth: 0.012f)
                .Tone(0f, 443f, 417f, 0.25f, 0.7f, 1.2f, vibratoHz: 3.7f, vibratoDepth: 0.015f)
                .Tone(0.15f, 660f, 622f, 0.1f, 0.6f, 1.6f, vibratoHz: 5.2f, vibratoDepth: 0.01f)
                .Sweep(0f, 2.2f, 431, 0.03f, 700f, 1500f, 0.4f, 0.8f, 1.4f)
                .Finish(0.6f, 0.4f)),
        ]);

        // The furnace fire: a low rumbling roar with wood crackling, 6 s that loop without a seam.
        list.Add(new Sound(FireLoopName, 6f, 0.15f, true, () => new SoundTake(6.5f)
            .Noise(0f, 381, 1f, 0f, 0f, 30f, 320f)
            .Noise(0f, 382, 0.15f, 0f, 0f, 300f, 1800f)
            .Gate(0f, 6.5f, s => 0.8f + (0.12f * MathF.Sin(2f * MathF.PI * 0.7f * s)) + (0.08f * MathF.Sin(2f * MathF.PI * 1.9f * s)), 0.02f)
            .Crackles(0f, 6.5f, 383, 9f, 0.35f, 500f)
            .FinishLoop(6f, 0.5f, 0.15f)));
        return [.. list];
    }

    // The fever's last second blinks faster and fades, as its light does.
    private static float FeverBlink(float t)
    {
        var phase = (7f * t) + (3f * t * t);
        var on = phase - MathF.Floor(phase) < 0.72f - (0.56f * Math.Clamp(t, 0f, 1f));
        return (1f - (0.55f * Math.Clamp(t, 0f, 1f))) * (on ? 1f : 0.1f);
    }
}
