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

        // The sound system lists every source made in the world, shown or hidden: no scene search is needed.
        var sources = World.Service<SoundSystem>().Sources;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source.IsAlive && source.Get<BraskAudioGain>() == null)
            {
                var gain = source.Entity.Add<BraskAudioGain>();
                gain.furnace = source.Name == FurnaceSourceName;
            }
        }
    }
}
