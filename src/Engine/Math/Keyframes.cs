namespace Engine;

/// <summary>A keyframe of any track: its time on the track.</summary>
public interface ITimedKey
{
    float Time { get; }
}

/// <summary>The one segment search shared by every keyframed track (clips, colour ramps, curves).</summary>
public static class Keyframes
{
    /// <summary>
    /// Finds where <paramref name="t"/> falls among keys sorted by time (at least one). Returns false when
    /// key <paramref name="index"/> holds as it is: before the first key, after the last, or at a zero-length
    /// segment. Otherwise the segment runs from <c>index − 1</c> to <paramref name="index"/> and
    /// <paramref name="fraction"/> is how far into it t lies.
    /// </summary>
    public static bool Locate<T>(IReadOnlyList<T> keys, float t, out int index, out float fraction)
        where T : struct, ITimedKey
    {
        fraction = 0f;
        if (t <= keys[0].Time)
        {
            index = 0;
            return false;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var end = keys[i].Time;
            if (t <= end)
            {
                index = i;
                var start = keys[i - 1].Time;
                var span = end - start;
                if (span <= 0)
                {
                    return false;
                }

                fraction = (t - start) / span;
                return true;
            }
        }

        index = keys.Count - 1;
        return false;
    }
}
