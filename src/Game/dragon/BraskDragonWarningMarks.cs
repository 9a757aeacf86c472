/*
 * Turns the room's count of missed tributes into a crossing progress from 0 to 1 for each face,
 * written to the shader value _Cross. OnTick calls Advance, which notices a changed count and
 * moves the progress toward it; OnEnabled sets the final values at once, without movement.
 */
using Engine;
using Engine.Rendering;

/// <summary>Three marks in the room, crossed one by one as missed tributes mount; the third brings the tail.</summary>
public class BraskDragonWarningMarks : Component
{
    public const float CrossSeconds = 0.65f;

    public static readonly int Cross = ShaderIds.Of("_Cross");

    public HalvBraskRoom? room;
    public Visual?[] faces = new Visual?[3];
    public float[] progress = new float[3];
    public OverrideBlock? properties;
    /// <summary>
    /// -1 matches no warning count, so Advance synchronizes even when the count is 0.
    /// </summary>
    public int shown = -1;
    public bool moving;

    public int WarningCount => room == null ? 0 : Math.Clamp(room.Campaign.missedTributes, 0, 3);

    public void Synchronize(bool animate)
    {
        shown = WarningCount;
        // When animating, progress keeps its old values, and Advance carries them to the new goal.
        moving = animate;
        if (!animate)
        {
            for (var i = 0; i < 3; i++)
            {
                progress[i] = i < shown ? 1f : 0f;
                Apply(i);
            }
        }
    }

    public void Apply(int index)
    {
        if (faces == null || index >= faces.Length || faces[index] is not { } face || !face.IsAlive)
        {
            return;
        }

        properties ??= new OverrideBlock();
        // Reading the face's overrides first keeps its other values when the shared block is
        // written back.
        face.ReadOverrides(properties);
        properties.SetFloat(Cross, progress[index]);
        face.ApplyOverrides(properties);
    }

    /// <summary>Moves every mark toward its target by one frame's share of the crossing time.</summary>
    public void Advance(float delta)
    {
        if (shown != WarningCount)
        {
            Synchronize(App.IsPlaying);
        }

        if (!moving)
        {
            return;
        }

        // Any mark still short of its goal sets this again, so the work ends once all three
        // arrive.
        moving = false;
        // A frame of 0.065 s moves a mark by 0.1, so a full crossing takes ten such frames.
        var step = delta / CrossSeconds;
        for (var i = 0; i < 3; i++)
        {
            var goal = i < shown ? 1f : 0f;
            progress[i] = Scalar.StepTowards(progress[i], goal, step);
            if (progress[i] != goal)
            {
                moving = true;
            }

            Apply(i);
        }
    }

    protected override void OnEnabled() => Synchronize(false);

    protected override void OnTick() => Advance(Clock.Delta);
}
