// Thin shell: filled in by its owner.
using Engine;

/// <summary>The run result page with its carry-over rewards.</summary>
public class BraskPsdResultPage : Component
{
    private HalvBraskRoom? room;

    public bool IsOpen => IsAlive && Entity.Active;

    public void Bind(HalvBraskRoom owner) => room = owner;

    public void Tick(bool wantResult)
    {
    }
}
