namespace Engine.Audio;

/// <summary>
/// Hears the world from its object's position and orientation (put it on the view camera): positional sources are
/// attenuated by their distance from it and panned by their side of it. The listener's gain is the world's master
/// volume (<see cref="SoundSystem.MasterVolume"/>), which applies with or without a listener.
/// </summary>
public sealed class SoundListener : Component
{
    protected internal override void OnEnabled() => World.Service<SoundSystem>().AddListener(this);

    protected internal override void OnDisabled() => World.Service<SoundSystem>().RemoveListener(this);
}
