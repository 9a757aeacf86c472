using Engine.Rendering;

namespace Engine.Animation;

/// <summary>How a clip's time continues past its length.</summary>
public enum ClipWrap
{
    /// <summary>Take the clip's own wrap mode (on a state), or once (on a clip).</summary>
    Default,
    /// <summary>Plays to the end, poses the last frame and stops.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Holds the last frame and keeps playing.</summary>
    Hold,
}

/// <summary>The transform value a track drives.</summary>
public enum ClipChannel
{
    LocalPosition,
    LocalRotation,
    LocalScale,
}

public readonly record struct VectorKey(float Time, Vec3 Value) : ITimedKey;

public readonly record struct RotationKey(float Time, Quat Value) : ITimedKey;

/// <summary>
/// Keyframes on one transform below the animated root (path "" is the root itself), sampled linearly
/// (rotations by spherical interpolation) and held before the first and after the last key.
/// </summary>
public sealed class ClipTrack
{
    internal ClipTrack(string path, ClipChannel channel, VectorKey[] vectors, RotationKey[] rotations)
    {
        Path = path;
        Channel = channel;
        VectorKeys = vectors;
        RotationKeys = rotations;
    }

    public string Path { get; }
    public ClipChannel Channel { get; }
    public IReadOnlyList<VectorKey> VectorKeys { get; }
    public IReadOnlyList<RotationKey> RotationKeys { get; }

    public float EndTime => Channel == ClipChannel.LocalRotation
        ? (RotationKeys.Count > 0 ? RotationKeys[^1].Time : 0f)
        : (VectorKeys.Count > 0 ? VectorKeys[^1].Time : 0f);

    public Vec3 SampleVector(float t)
    {
        var keys = VectorKeys;
        if (keys.Count == 0)
        {
            return Channel == ClipChannel.LocalScale ? Vec3.One : Vec3.Zero;
        }

        if (!Keyframes.Locate(keys, t, out var i, out var u))
        {
            return keys[i].Value;
        }

        return Vec3.LerpUnbounded(keys[i - 1].Value, keys[i].Value, u);
    }

    public Quat SampleRotation(float t)
    {
        var keys = RotationKeys;
        if (keys.Count == 0)
        {
            return Quat.Identity;
        }

        if (!Keyframes.Locate(keys, t, out var i, out var u))
        {
            return keys[i].Value.OrIdentity;
        }

        return Quat.Slerp(keys[i - 1].Value.OrIdentity, keys[i].Value.OrIdentity, u);
    }
}

/// <summary>
/// A legacy animation clip: a length, a wrap mode and keyframe tracks on child paths. A clip
/// without tracks moves nothing.
/// </summary>
public sealed class MotionClip : RenderResource
{
    private readonly List<ClipTrack> tracks = new();
    private float length = -1f;

    public MotionClip(string name = "", float length = -1f, ClipWrap wrap = ClipWrap.Once)
    {
        Name = name;
        this.length = length;
        Wrap = wrap;
    }

    /// <summary>The length set, else the time of the last key (0 without keys).</summary>
    public float Length
    {
        get
        {
            if (length >= 0)
            {
                return length;
            }

            float end = 0;
            foreach (var t in tracks)
            {
                end = MathF.Max(end, t.EndTime);
            }

            return end;
        }
        set => length = value;
    }

    public ClipWrap Wrap { get; set; }
    public IReadOnlyList<ClipTrack> Tracks => tracks;
    public bool HasKeys => tracks.Count > 0;

    public MotionClip AddPosition(string path, params VectorKey[] keys) => AddVector(path, ClipChannel.LocalPosition, keys);
    public MotionClip AddScale(string path, params VectorKey[] keys) => AddVector(path, ClipChannel.LocalScale, keys);

    public MotionClip AddRotation(string path, params RotationKey[] keys)
    {
        var sorted = (RotationKey[])keys.Clone();
        Array.Sort(sorted, (a, b) => a.Time.CompareTo(b.Time));
        tracks.RemoveAll(t => t.Path == path && t.Channel == ClipChannel.LocalRotation);
        tracks.Add(new ClipTrack(path ?? string.Empty, ClipChannel.LocalRotation, Array.Empty<VectorKey>(), sorted));
        return this;
    }

    private MotionClip AddVector(string path, ClipChannel channel, VectorKey[] keys)
    {
        var sorted = (VectorKey[])keys.Clone();
        Array.Sort(sorted, (a, b) => a.Time.CompareTo(b.Time));
        tracks.RemoveAll(t => t.Path == path && t.Channel == channel);
        tracks.Add(new ClipTrack(path ?? string.Empty, channel, sorted, Array.Empty<RotationKey>()));
        return this;
    }

    /// <summary>Clip time for a playing time under a wrap mode (Default counts as once).</summary>
    public static float WrapTime(float time, float length, ClipWrap wrap)
    {
        if (length <= 0)
        {
            return 0;
        }

        switch (wrap)
        {
            case ClipWrap.Loop:
                return Scalar.Wrap(time, length);
            case ClipWrap.PingPong:
                return Scalar.PingPong(time, length);
            default:
                return time < 0 ? 0 : time > length ? length : time;
        }
    }

    /// <summary>
    /// Poses the transforms below <paramref name="root"/> at clip time <paramref name="time"/>,
    /// clamped to [0, length] (callers that wrap time themselves get the end pose at the length).
    /// </summary>
    public void Sample(Xform root, float time) => Pose(root, WrapTime(time, Length, ClipWrap.Hold));

    /// <summary>Poses at a playing time wrapped by the clip's own mode.</summary>
    public void SampleWrapped(Xform root, float time) => Pose(root, WrapTime(time, Length, Wrap));

    private void Pose(Xform root, float t)
    {
        foreach (var track in tracks)
        {
            var target = Resolve(root, track.Path);
            if (target is null)
            {
                continue;
            }

            switch (track.Channel)
            {
                case ClipChannel.LocalPosition: target.LocalPosition = track.SampleVector(t); break;
                case ClipChannel.LocalRotation: target.LocalRotation = track.SampleRotation(t); break;
                case ClipChannel.LocalScale: target.LocalScale = track.SampleVector(t); break;
            }
        }
    }

    internal static Xform? Resolve(Xform root, string path) => path.Length == 0 ? root : root.Find(path);
}
