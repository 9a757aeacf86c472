// Thin shell: filled in by its owner.
using Engine;

/// <summary>
/// The start screen, reduced to the editor wrapper's path: the login succeeds at once and the scene with
/// build index 1 loads one second later.
/// </summary>
public sealed class Advise : Component
{
    public static Advise? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstTick() => CallLater(nameof(LoadGame), 1f);

    public void LoadGame() => Scenes.Load(1);

    protected override void OnRemoved()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
