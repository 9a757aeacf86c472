/*
 * Sets the claw's local rotations straight from reach, grip and pull, with no easing or memory
 * between calls, so the caller must pass values that already move smoothly. Pose uses Curl to
 * stagger the fingers, and Rest is Pose with everything at zero.
 */
using Engine;

/// <summary>Poses the claw's wrist, fingers and tips from reach, grip and pull.</summary>
public class BraskDragonHand : Component
{
    public Xform? wrist;
    public Xform?[]? fingers;
    public Xform?[]? tips;

    /// <summary>A finger's curl at a grip: later fingers close later.</summary>
    public static float Curl(float grip, int finger)
    {
        // At grip 0.5 finger 0 is at 0.725 and finger 3 at 0.215 before the smoothstep below,
        // which softens both ends.
        var c = Math.Clamp((1.45f * grip) - (0.17f * finger), 0f, 1f);
        return (3f * c * c) - (2f * c * c * c);
    }

    public void Pose(float reach, float grip, float pull, float time)
    {
        if (wrist != null && wrist.Entity.IsAlive)
        {
            wrist.LocalRotation = Quat.FromEuler((2f * grip) - (1.5f * reach), (14f * grip) - (12f * reach), grip - (1.5f * reach));
        }

        if (fingers == null)
        {
            return;
        }

        var n = fingers.Length;
        for (var i = 0; i < n; i++)
        {
            var m = Curl(grip, i);
            // Signed distance from the middle finger position: four fingers give -1.5, -0.5, 0.5
            // and 1.5, so they fan out evenly to both sides.
            var s = i - ((n - 1) / 2f);
            if (fingers[i] is { } finger && finger.Entity.IsAlive)
            {
                finger.LocalRotation = Quat.FromEuler((1.5f * pull) + (8f * reach) - (6f * m), ((5f * reach) - (3f * m)) * s, 0f);
            }

            if (tips != null && i < tips.Length && tips[i] is { } tip && tip.Entity.IsAlive)
            {
                tip.LocalRotation = Quat.FromEuler((2f * pull) + (2f * reach) - (5f * m), 0f, m * s);
            }
        }
    }

    public void Rest() => Pose(0f, 0f, 0f, 0f);
}
