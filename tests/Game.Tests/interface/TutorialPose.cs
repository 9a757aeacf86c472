/*
 * Extension methods that write the opening tutorial's non-public state by reflection, so a page
 * test can set one situation directly. Field and Property do the writing; the other methods only
 * choose the member and value. Private fields are named by strings, so renaming one in the
 * tutorial breaks these helpers at run time, not at compile time.
 */
using System.Reflection;

namespace Game.Tests.Interface;

/// <summary>Puts the opening tutorial's public state where a page test needs it, without playing its script.</summary>
internal static class TutorialPose
{
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    /// <summary>Shows a fully typed line; an empty text clears it.</summary>
    public static void SetLine(this BraskOpeningTutorial tutorial, string text)
    {
        // A non-empty id goes with a non-empty text; both are emptied together.
        Field(tutorial, "lineId", text.Length == 0 ? string.Empty : "page_test");
        Field(tutorial, "korean", text);
        Field(tutorial, "english", text);
        Field(tutorial, "revealProgress", 1f);
    }

    public static void SetChoosing(this BraskOpeningTutorial tutorial, bool value) => Property(tutorial, nameof(BraskOpeningTutorial.Choosing), value);

    public static void SetCanSkip(this BraskOpeningTutorial tutorial, bool value) => Property(tutorial, nameof(BraskOpeningTutorial.CanSkip), value);

    public static void SetFinishing(this BraskOpeningTutorial tutorial, bool value) => Field(tutorial, "finishing", value);

    public static void SetBlack(this BraskOpeningTutorial tutorial, float value) => Field(tutorial, "black", value);

    public static void SetEyeOpen(this BraskOpeningTutorial tutorial, float value) => Field(tutorial, "eyeOpen", value);

    /// <summary>
    /// An unknown name throws, so a renamed field fails the test instead of leaving the state
    /// unset.
    /// </summary>
    private static void Field(BraskOpeningTutorial tutorial, string name, object value) =>
        (typeof(BraskOpeningTutorial).GetField(name, Private) ?? throw new MissingFieldException(nameof(BraskOpeningTutorial), name)).SetValue(tutorial, value);

    /// <summary>
    /// GetProperty sees only public properties; SetValue can still call their non-public setters.
    /// </summary>
    private static void Property(BraskOpeningTutorial tutorial, string name, object value) =>
        typeof(BraskOpeningTutorial).GetProperty(name)!.SetValue(tutorial, value, Private | BindingFlags.Public, null, null, null);
}
