// Thin shell: filled in by its owner.
using Engine;

/// <summary>Fever particles, coils, light and voice.</summary>
[RunOrder(-40)]
public class BraskFeverPresentation : Component
{
    private HalvBraskRoom? room;

    public void Initialize(HalvBraskRoom owner) => room = owner;

    public void Begin()
    {
    }

    public void Clear()
    {
    }
}
