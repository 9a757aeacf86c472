using Engine;

namespace ZMR.AdFrame;

/// <summary>Switches a scene object between its browser and Android variants.</summary>
[RunOrder(-1000)]
public sealed class PlatformMono : Component
{
    public Entity? WebGLGO;
    public Entity? AndroidGO;

    protected override void OnCreated() => PlatformSet();

    public void PlatformSet()
    {
        if (WebGLGO is not null)
        {
            WebGLGO.SelfActive = false;
        }

        if (AndroidGO is not null)
        {
            AndroidGO.SelfActive = true;
        }
    }
}
