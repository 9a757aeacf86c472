using System.Globalization;
using System.Text;

/// <summary>
/// The game's text lookup. Only simplified Chinese ships, so the language is pinned to "zh-CN";
/// the legacy Korean/English table is still consulted but nothing fills it.
/// </summary>
public static partial class BraskLocalization
{
    public const string PreferenceKey = "BraskTax.Language";
    private const string Chinese = "zh-CN";
    private const string ChineseName = "简体中文";
    internal const string PackFolder = "Brask/Localization/Languages";

    private static readonly Dictionary<string, Dictionary<string, string?>> translations = new(StringComparer.Ordinal);
    private static readonly List<BraskLanguageInfo> languages = [];
    private static string languageCode = Chinese;
    private static bool english;
    private static Dictionary<string, Entry>? entries;
    private static int version;

    public static event Action? Changed;

    /// <summary>A row of the legacy table.</summary>
    public class Entry
    {
        public string? key;
        public string? ko;
        public string? en;
    }

    /// <summary>The legacy pack record; kept for its format only.</summary>
    public class Pack
    {
        public Entry[]? entries;
    }

    public static IReadOnlyList<BraskLanguageInfo> Languages
    {
        get
        {
            Ensure();
            return languages;
        }
    }

    public static string LanguageCode
    {
        get
        {
            Ensure();
            return languageCode;
        }
    }

    public static bool IsEnglish
    {
        get
        {
            Ensure();
            return english;
        }
    }

    public static int Version
    {
        get
        {
            Ensure();
            return version;
        }
    }

    public static bool UsesCjk => LanguageCode is "ko" or "ja" or "zh-CN" or "zh-TW";

    public static float DialogueCharactersPerSecond => UsesCjk ? 29f : 48f;

    public static string InteractControl => BuiltInLabel("control.interact", "交互");

    public static string EscapeControl => BuiltInLabel("control.escape", "返回");

    public static void Ensure()
    {
        if (entries != null)
        {
            return;
        }

        entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        languages.Clear();
        translations.Clear();
        foreach (var (path, text) in LoadPackTexts())
        {
            var pack = ParsePack(path, text);
            if (pack == null || pack.code != Chinese || pack.entries == null)
            {
                continue;
            }

            var map = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var entry in pack.entries)
            {
                if (entry?.key != null)
                {
                    map[entry.key] = entry.text;
                }
            }

            translations[Chinese] = map;
            languages.Add(new BraskLanguageInfo
            {
                code = Chinese,
                nativeName = string.IsNullOrEmpty(pack.nativeName) ? ChineseName : pack.nativeName,
            });
        }

        if (languages.Count == 0)
        {
            languages.Add(new BraskLanguageInfo { code = Chinese, nativeName = ChineseName });
            Engine.Log.Error("BraskTax Chinese localization table is missing.");
        }

        languageCode = Chinese;
        english = false;
        PinStoredLanguage();
        version++;
        Engine.Log.Info("BraskTax language: " + languageCode);
    }

    public static string T(string key) => T(key, null);

    public static string T(string key, string? fallback)
    {
        Ensure();
        if (translations.TryGetValue(languageCode, out var map) && map.TryGetValue(key, out var text) && text != null)
        {
            return text;
        }

        if (entries!.TryGetValue(key, out var legacy))
        {
            var legacyText = english ? legacy.en : legacy.ko;
            if (legacyText != null)
            {
                return legacyText;
            }
        }

        return fallback ?? key;
    }

    /// <summary>
    /// Fills placeholders written as {name}; distinct names are numbered in the order they first
    /// appear, and the n-th name takes the n-th value.
    /// </summary>
    public static string F(string key, params object?[]? values)
    {
        Ensure();
        var scanned = entries!.TryGetValue(key, out var legacy) ? legacy.ko : T(key);
        var template = T(key);
        var names = new List<string>();
        if (scanned != null)
        {
            foreach (var (start, length) in Placeholders(scanned))
            {
                var name = scanned.Substring(start + 1, length - 2);
                if (!names.Contains(name))
                {
                    names.Add(name);
                }
            }
        }

        var count = values?.Length ?? 0;
        var result = new StringBuilder(template.Length + 16);
        var last = 0;
        foreach (var (start, length) in Placeholders(template))
        {
            var name = template.Substring(start + 1, length - 2);
            var n = names.IndexOf(name);
            result.Append(template, last, start - last);
            if (n >= 0 && n < count)
            {
                result.Append(Convert.ToString(values![n], CultureInfo.InvariantCulture));
            }
            else
            {
                result.Append(template, start, length);
            }

            last = start + length;
        }

        result.Append(template, last, template.Length - last);
        return result.ToString();
    }

    public static void SetLanguage(string code, bool persist)
    {
        Ensure();
        if (code != Chinese)
        {
            return;
        }

        if (persist)
        {
            PinStoredLanguage();
        }

        if (languageCode == Chinese)
        {
            return;
        }

        languageCode = Chinese;
        english = false;
        version++;
        Changed?.Invoke();
    }

    public static void SetLanguage(bool useEnglish, bool persist) => SetLanguage(Chinese, persist);

    public static string ResolveLanguage(string? code) => Chinese;

    public static string? KeyForKorean(string? value)
    {
        Ensure();
        foreach (var entry in entries!.Values)
        {
            if (entry.ko == value)
            {
                return entry.key;
            }
        }

        return null;
    }

    public static void Reset()
    {
        entries = null;
        Changed = null;
        version = 0;
        ResetFonts();
    }

    private static string BuiltInLabel(string key, string builtIn)
    {
        var text = T(key, builtIn);
        return string.IsNullOrEmpty(text) || text == key ? builtIn : text;
    }

    // An opening brace, one or more characters that are neither brace, a closing brace.
    private static IEnumerable<(int Start, int Length)> Placeholders(string text)
    {
        var open = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '{')
            {
                open = i;
            }
            else if (c == '}')
            {
                if (open >= 0 && i - open > 1)
                {
                    yield return (open, i - open + 1);
                }

                open = -1;
            }
        }
    }
}
