/// <summary>The engine's global generator as the rules take it: a function returning 0 to 1.</summary>
internal static class BraskGameRandom
{
    private static readonly Random Fallback = new(1);

    public static double Value() => Fallback.NextDouble();
}
