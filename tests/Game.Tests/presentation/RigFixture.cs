/*
 * Assembles a HalvBraskAudio rig for the sound tests and gives shortcuts to its voices. The order
 * in the constructor matters: settings are reset, the host is created and clips are registered,
 * and only then is the rig spawned, because it looks for its clips at creation. Dispose takes the
 * host down and resets the settings again.
 */
using Engine;
using Engine.Audio;
using TestSupport;

namespace Game.Tests.Presentation;

/// <summary>A sound rig with its anvil, furnace and player on the headless host; recorded clips are registered first.</summary>
public sealed class RigFixture : IDisposable
{
    public RigFixture(Action<HeadlessHost>? clips = null, bool allClips = true)
    {
        BraskUserSettings.Reset();
        Host = new HeadlessHost();
        if (allClips)
        {
            foreach (var name in ClipNames)
            {
                Host.Resources.Add(HalvBraskAudio.AudioFolder + name, Clip(name, 0.2f));
            }
        }

        // Runs after the standard clips and before the rig exists, so a test can replace a clip or
        // mark it missing in time.
        clips?.Invoke(Host);
        Anvil = Host.Spawn("Anvil").Xform;
        Anvil.Position = new Vec3(0f, 0.8f, 1.3f);
        Furnace = Host.Spawn("Furnace").Xform;
        Player = Host.Spawn("Player", typeof(HalvFirstPerson)).Get<HalvFirstPerson>()!;
        Rig = Host.Spawn("Sound rig", e =>
        {
            var rig = e.Add<HalvBraskAudio>();
            rig.anvil = Anvil;
            rig.furnace = Furnace;
            rig.player = Player;
        }).Get<HalvBraskAudio>()!;
    }

    public static string[] ClipNames =>
    [
        .. Enum.GetNames<HalvBraskAudio.Cue>(),
        "SwordDrop", "SwordDrop2", "SwordDrop3", "SwordDrop4", "SwordDrop5", "SwordBreak", "ProtectionCatch", "RelicTick",
        "RelicProc/RelicStamp1", "RelicProc/RelicStamp2", "RelicProc/RelicStamp3", "SwordLift2",
    ];

    public HeadlessHost Host { get; }

    public HalvBraskAudio Rig { get; }

    public Xform Anvil { get; }

    public Xform Furnace { get; }

    public HalvFirstPerson Player { get; }

    /// <summary>
    /// The fixture adds no source to the anvil, so this relies on the rig having put one there.
    /// </summary>
    public SoundSource Impact => Anvil.Entity.Get<SoundSource>()!;

    /// <summary>
    /// Throws a null reference when the rig has no child of that name, so a renamed voice fails the
    /// test at once.
    /// </summary>
    public SoundSource Voice(string name) => Rig.Xform.FindChild(name)!.Entity.Get<SoundSource>()!;

    /// <summary>
    /// Covers sources below the rig only; the anvil's impact source and the furnace's ambience are
    /// left out.
    /// </summary>
    public IEnumerable<SoundSource> Voices => Rig.Entity.InChildrenAll<SoundSource>(true);

    /// <summary>A constant 0.5 tone clip, easy to find in a mix.</summary>
    public static SoundClip Clip(string name, float seconds, int channels = 1)
    {
        // Length in frames times channels: 0.2 s in mono gives 4410 samples.
        var data = new float[(int)(seconds * 22050) * channels];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = 0.5f * MathF.Sin(i * 0.1f);
        }

        return BraskWebGlPcmClip.Create(name, data, channels, 22050)!;
    }

    /// <summary>
    /// Reaches the whole world's sources, including the ambience, which otherwise plays from the
    /// start and would be heard in a mix.
    /// </summary>
    public void StopAll()
    {
        foreach (var source in Host.World.Service<SoundSystem>().Sources)
        {
            source.Stop();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        BraskUserSettings.Reset();
    }
}
