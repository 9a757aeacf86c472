using Engine;

namespace ZMR.AdFrame;

/// <summary>The framework's start hooks: before the first scene nothing; after it, a short-lived hidden runner.</summary>
public static class ZmrWebAudioBootstrap
{
    public const string RunnerName = "ZmrWebAudioBootstrap";

    public static void Register()
    {
        StartupHooks.Register(StartupPhase.BeforeFirstScene, "ZmrWebAudioBootstrap.BeforeFirstScene", BeforeFirstScene);
        StartupHooks.Register(StartupPhase.AfterFirstScene, "ZmrWebAudioBootstrap.AfterFirstScene", AfterFirstScene);
    }

    public static void BeforeFirstScene()
    {
    }

    public static void Ensure()
    {
    }

    public static void AfterFirstScene()
    {
        var runner = new Entity(RunnerName) { Hidden = true, NotSaved = true };
        Scenes.KeepAcrossLoads(runner);
        runner.Add<ZmrWebAudioBootstrapRunner>();
    }
}

/// <summary>Counts 121 ticks of a quarter second of real time, then disables itself; it has no other effect.</summary>
public sealed class ZmrWebAudioBootstrapRunner : Component
{
    public float _next;
    public int _ticks;

    protected override void OnTick()
    {
        if (_ticks > 120)
        {
            Enabled = false;
            return;
        }

        var now = Clock.RealTime;
        if (now >= _next)
        {
            _next = now + 0.25f;
            _ticks++;
        }
    }
}
