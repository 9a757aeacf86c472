/// <summary>Where the language packs and the stored language come from.</summary>
public static partial class BraskLocalization
{
    private static IEnumerable<(string Path, string Text)> LoadPackTexts() => [];

    private static BraskLanguagePack? ParsePack(string path, string text) => null;

    private static void PinStoredLanguage()
    {
    }

    private static void ResetFonts()
    {
    }
}
