/*
 * Fills the template store with a build callback per sword path: ids 1 to 45 go through SwordPlan
 * to the common models, stages 0 to 10 to three special families, and the ward mark is added last
 * if it is not yet defined.
 */
using Engine;

namespace SceneBuilders.Swords;

/// <summary>Registers every evolved model template the sword-evolution set names, and the ward mark.</summary>
public static class SwordTemplates
{
    public const string CommonFolder = "Brask/Swords/Evolution/";
    public const string WorldTreeFolder = "Brask/Swords/WorldTree/";
    public const string SeafoodFolder = "Brask/Swords/Seafood/";
    public const string FuneraryFolder = "Brask/Swords/Funerary/";

    /// <summary>
    /// The range has to stay within what SwordPlan.For can index: an id of 0 would give stage -3
    /// and throw on the grade table.
    /// </summary>
    public static IEnumerable<int> CommonIds => Enumerable.Range(1, 45);

    public static void Register()
    {
        // The surfaces the models draw with; declaring again is harmless.
        BraskShaders.Declare();
        foreach (var id in CommonIds)
        {
            var plan = SwordPlan.For(id);
            TemplateStore.Define(CommonFolder + id, root => CommonSwordModels.Build(root, plan));
        }

        for (var stage = 0; stage <= 10; stage++)
        {
            // Lambdas in a for loop share its one variable, so without this copy a build run after
            // the loop would see stage 11.
            var s = stage;
            TemplateStore.Define(WorldTreeFolder + s, root => SpecialSwordModels.WorldTree(root, s));
            TemplateStore.Define(SeafoodFolder + s, root => SpecialSwordModels.Seafood(root, s));
            TemplateStore.Define(FuneraryFolder + s, root => SpecialSwordModels.Funerary(root, s));
        }

        if (!TemplateStore.IsDefined(WardMark.Path))
        {
            TemplateStore.Define(WardMark.Path, WardMark.Build);
        }
    }
}
