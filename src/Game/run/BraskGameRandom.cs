/// <summary>The engine's global generator as the rules take it: a function returning 0 to 1.</summary>
internal static class BraskGameRandom
{
    public static double Value() => Engine.Rng.Value();

    /// <summary>Game time of the current world in seconds, 0 without one.</summary>
    public static float Now() => (float)(Engine.World.CurrentOrNull?.Time.ScaledSeconds ?? 0);
}
