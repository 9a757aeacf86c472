// BraskLocalization: loading the language packs, pinning the stored language, and the fonts.
using Engine;
using Engine.Data;
using Engine.Text;

/// <summary>Where the language packs, the stored language and the fonts come from.</summary>
public static partial class BraskLocalization
{
    private const string SimplifiedFontPath = "Brask/Fonts/NotoSansCJKsc-Regular";
    private const string TraditionalFontPath = "Brask/Fonts/NotoSansCJKtc-Regular";
    private const string UniversalFontPath = "Brask/Fonts/NotoSansCJKjp-Regular";

    /// <summary>The room presentation's display font when there is one, whatever the language; else the language's font.</summary>
    public static FontAsset? CurrentFont
    {
        get
        {
            if (BraskDisplayFont.Font is { } display)
            {
                return display;
            }

            return LanguageCode switch
            {
                "zh-TW" => State.traditionalChineseFont ??= Assets.Load<FontAsset>(TraditionalFontPath),
                "zh-CN" => State.chineseFont ??= Assets.Load<FontAsset>(SimplifiedFontPath),
                _ => UniversalFont,
            };
        }
    }

    public static FontAsset? UniversalFont => State.japaneseFont ??= Assets.Load<FontAsset>(UniversalFontPath);

    private static IEnumerable<(string Path, string Text)> LoadPackTexts()
    {
        foreach (var asset in Assets.LoadAllText(PackFolder))
        {
            yield return (asset.Path, asset.Text);
        }
    }

    // A pack that does not parse is skipped with an error line, so one bad file cannot stop the load.
    private static BraskLanguagePack? ParsePack(string path, string text)
    {
        try
        {
            return Json.Read<BraskLanguagePack>(text);
        }
        catch (Exception e)
        {
            Log.Error("BraskTax language pack " + path + " is unreadable: " + e.Message);
            return null;
        }
    }

    private static void PinStoredLanguage()
    {
        if (Prefs.GetString(PreferenceKey, string.Empty) == Chinese)
        {
            return;
        }

        Prefs.SetString(PreferenceKey, Chinese);
        Prefs.Save();
    }
}
