namespace Engine;

// Waits are plain values: a routine may yield the same instance again, and code that drives a stack of
// enumerators by hand can pass them on.

/// <summary>Resumes once the scaled clock has advanced by <see cref="Seconds"/> (stands still at time scale 0).</summary>
public sealed class WaitScaled(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes once the unscaled clock (the sum of frame deltas) has advanced by <see cref="Seconds"/>.</summary>
public sealed class WaitUnscaled(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes once the real clock has advanced by <see cref="Seconds"/>.</summary>
public sealed class WaitReal(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes in the first frame after the yield in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resumes in the first frame after the yield in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
