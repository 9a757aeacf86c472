namespace Engine.Audio;

/// <summary>Hears the world from its object's position (put it on the view camera).</summary>
public sealed class SoundListener : Component
{
    protected internal override void OnEnabled() => World.Service<SoundSystem>().AddListener(this);

    protected internal override void OnDisabled() => World.Service<SoundSystem>().RemoveListener(this);
}
