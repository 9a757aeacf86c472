/// <summary>
/// The live user settings: a cached document with clamping, and the two gains that the audio
/// thread reads without a lock.
/// </summary>
public static class BraskUserSettings
{
    public const string Document = "settings";

    private static BraskSettingsData? data;
    private static float effectsGain = 1f;
    private static float furnaceGain = 1f;

    public static BraskSettingsData Data => data ??= BraskSaveStore.Read<BraskSettingsData>(Document) ?? new BraskSettingsData();

    public static float EffectsGain
    {
        get
        {
            var value = effectsGain;
            Thread.MemoryBarrier();
            return value;
        }

        private set
        {
            Thread.MemoryBarrier();
            effectsGain = value;
        }
    }

    public static float FurnaceGain
    {
        get
        {
            var value = furnaceGain;
            Thread.MemoryBarrier();
            return value;
        }

        private set
        {
            Thread.MemoryBarrier();
            furnaceGain = value;
        }
    }

    public static void Clamp()
    {
        var d = Data;
        d.master = Range(d.master, 0f, 1f, 1f);
        d.effects = Range(d.effects, 0f, 1f, 1f);
        d.furnace = Range(d.furnace, 0f, 1f, 1f);
        d.sensitivity = Range(d.sensitivity, 0.15f, 3f, 1f);
        d.width = Math.Clamp(d.width, 640, 7680);
        d.height = Math.Clamp(d.height, 480, 4320);
        d.mode = Math.Clamp(d.mode, 0, 1);
        d.frameRate = NormalizeFrameRate(d.frameRate);
    }

    public static bool Save()
    {
        Clamp();

        // Settings that did not read are kept in their own file; the player's settings from now on are saved.
        if (BraskSaveStore.IsProtected(Document))
        {
            BraskSaveStore.ResetKept(Document);
        }

        return BraskSaveStore.Write(Document, Data);
    }

    public static void Apply()
    {
        Clamp();
        var d = Data;
        Engine.Audio.Sound.MasterVolume = d.master;
        EffectsGain = d.effects;
        FurnaceGain = d.furnace;
    }

    public static void ApplyDisplay()
    {
        Clamp();
        var d = Data;
        if (!d.displayChosen)
        {
            return;
        }

        Engine.App.SetResolution(d.width, d.height, d.mode == 0 ? Engine.WindowMode.Borderless : Engine.WindowMode.Windowed);
    }

    public static void Defaults()
    {
        var d = Data;
        d.master = 1;
        d.effects = 1;
        d.furnace = 1;
        d.sensitivity = 1;
        d.invertY = false;
        Apply();
        Save();
    }

    public static void Reload()
    {
        data = null;
        Apply();
    }

    public static void Reset()
    {
        data = null;
        FurnaceGain = 1f;
        EffectsGain = 1f;
    }

    // A NaN read from a damaged document would pass Math.Clamp and reach the mixer; it becomes the default.
    private static float Range(float value, float min, float max, float fallback) =>
        float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);

    // The frame-pacing rule: a rate outside the supported limits becomes 60.
    private static int NormalizeFrameRate(int rate) => rate is 30 or 60 or 90 or 120 or 144 or 165 or 240 ? rate : 60;
}
