using Engine;

/// <summary>
/// The live user settings: a cached document with clamping, and the two gains that the audio
/// thread reads without a lock.
/// </summary>
public static class BraskUserSettings
{
    public const string Document = "settings";

    public static BraskSettingsData Data => State.data ??= BraskSaveStore.Read<BraskSettingsData>(Document) ?? new BraskSettingsData();

    /// <summary>The current world's gains, for a filter to keep and read on the mixer thread.</summary>
    public static Gains WorldGains => State.gains;

    public static float EffectsGain => State.gains.Effects;

    public static float FurnaceGain => State.gains.Furnace;

    private static WorldState State => WorldLocal<WorldState>.Current;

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
        State.gains.Effects = d.effects;
        State.gains.Furnace = d.furnace;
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
        State.data = null;
        Apply();
    }

    public static void Reset() => WorldLocal<WorldState>.Reset();

    // A NaN read from a damaged document would pass Math.Clamp and reach the mixer; it becomes the default.
    private static float Range(float value, float min, float max, float fallback) =>
        float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);

    // The frame-pacing rule: a rate outside the supported limits becomes 60.
    private static int NormalizeFrameRate(int rate) => rate is 30 or 60 or 90 or 120 or 144 or 165 or 240 ? rate : 60;

    /// <summary>The effects and furnace gains of one world: written on its main thread, read on its mixer thread.</summary>
    public sealed class Gains
    {
        private float effects = 1f;
        private float furnace = 1f;

        public float Effects
        {
            get => Volatile.Read(ref effects);
            internal set => Volatile.Write(ref effects, value);
        }

        public float Furnace
        {
            get => Volatile.Read(ref furnace);
            internal set => Volatile.Write(ref furnace, value);
        }
    }

    /// <summary>The settings document a world has read and its gains.</summary>
    private sealed class WorldState
    {
        public readonly Gains gains = new();
        public BraskSettingsData? data;
    }
}
