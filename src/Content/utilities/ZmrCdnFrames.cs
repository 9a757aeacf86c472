/*
 * Reaches the engine's main-thread context and steady clock through World.Current on each call.
 */
using Engine;

namespace ZMR.AdFrame.Cdn;

/// <summary>Letting frames pass from the loader's tasks, and the steady clock.</summary>
internal static class ZmrCdnFrames
{
    public static MainThreadContext.NextFrameAwaitable NextFrame() => World.Current.MainThread.NextFrame();

    /// <summary>
    /// A count of zero or less completes without waiting.
    /// </summary>
    public static async Task Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            await NextFrame();
        }
    }

    public static long Timestamp => World.Current.Time.Steady.Timestamp;

    /// <summary>
    /// Divides as double before narrowing, which keeps fractions of a second.
    /// </summary>
    public static float Seconds(long difference) => (float)((double)difference / World.Current.Time.Steady.Frequency);
}
