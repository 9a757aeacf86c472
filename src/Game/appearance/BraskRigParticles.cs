/*
 * Wraps particle starts and stops so that a missing or destroyed system is skipped, and acts on
 * child systems too.
 */
using Engine.Rendering;

/// <summary>Particle starts and stops shared by the rigs.</summary>
internal static class BraskRigParticles
{
    public static void StopClear(Particles? system)
    {
        if (system is not null && system.IsAlive)
        {
            system.Stop(true, ParticleStopMode.EmittingAndClear);
        }
    }

    public static void Restart(Particles? system)
    {
        // Clearing first removes live particles, so the effect begins afresh; Play alone leaves
        // them in place.
        if (system is not null && system.IsAlive)
        {
            system.Stop(true, ParticleStopMode.EmittingAndClear);
            system.Play(true);
        }
    }

    public static void Play(Particles? system)
    {
        if (system is not null && system.IsAlive)
        {
            system.Play(true);
        }
    }
}
