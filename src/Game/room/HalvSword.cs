using Engine;
using Engine.Physics;

/// <summary>
/// One live sword: its numbers and place. The strike rules and the rewind read and write these
/// fields; the room's behaviour (places, physics, sounds) lives beside them.
/// </summary>
public partial class HalvSword : Component
{
    public Place place;
    public int serial;
    public int strikes;
    public bool worldTree;
    public bool seafood;
    public bool funerary;
    public bool debugSpawned;
    public int visualParent = -1;
    public int visualBranch = -1;
    public int highestVisualGrade;
    public double value = 320;
    public int grade;
    public BraskOutcome lastOutcome;
    public BraskElement element;
    public int resultStreak;
    public BraskSwordEffects effects = new();
    public bool heated;
    public bool broken;
    public Body? body;
    public Engine.Rendering.Visual? steel;

    public enum Place
    {
        Floor = 0,
        Held = 1,
        Heating = 2,
        Anvil = 3,
        Rack = 4,
        Tribute = 5,
        Destroyed = 6,
    }

    /// <summary>The sword's appearance controller, or none.</summary>
    public BraskSwordEvolution? Evolution => Get<BraskSwordEvolution>();

    /// <summary>Drops the cached collider list after colliders under the sword were added or removed.</summary>
    public void RefreshPickupColliders()
    {
    }

    public string DisplayName => BraskLocalization.T("ui.iron_sword");

    public string DisplayLabel => DisplayName + "  +" + grade.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
