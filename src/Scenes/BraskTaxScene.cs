using Engine;

namespace SceneBuilders;

/// <summary>The game scene "BraskTax": the smithy, the room and its companions.</summary>
public static class BraskTaxScene
{
    public static void Build(Scene scene)
    {
    }
}
