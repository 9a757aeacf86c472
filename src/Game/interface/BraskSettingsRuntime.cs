using Engine;
using Engine.Audio;

/// <summary>
/// Applies the stored user settings when created, then gives every sound source in the scene the gain filter that
/// applies the effects and furnace volumes: a new source gets one within a quarter second of unscaled time, paused
/// or not.
/// </summary>
[RunOrder(-600)]
public class BraskSettingsRuntime : Component
{
    public const float ScanInterval = 0.25f;
    public const string FurnaceSourceName = HalvBraskAudio.AmbienceObjectName;

    public float nextScan;

    private readonly List<SoundSource> sources = [];

    protected override void OnCreated()
    {
        BraskUserSettings.Apply();
        BraskUserSettings.ApplyDisplay();
    }

    protected override void OnTick()
    {
        var now = Clock.UnscaledTime;
        if (now < nextScan)
        {
            return;
        }

        nextScan = now + ScanInterval;
        Objects.FindAll(sources, true);
        foreach (var source in sources)
        {
            if (source.IsAlive && source.Get<BraskAudioGain>() == null)
            {
                var gain = source.Entity.Add<BraskAudioGain>();
                gain.furnace = source.Name == FurnaceSourceName;
            }
        }

        sources.Clear();
    }
}
