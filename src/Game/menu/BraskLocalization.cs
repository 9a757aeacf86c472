/*
 * Turns text keys into displayed text for the current world and fills named placeholders in it.
 * The lookups go through Loaded(), which on its first call reads the packs, keeps the zh-CN table,
 * pins the stored preference and raises the version; later calls return the same state. T looks in
 * the language table, then in the legacy table, then uses the caller's fallback and finally the
 * key itself. F builds on T and matches values to names by order of appearance. Tables, version
 * and Changed handlers share one WorldState, so Reset goes through WorldLocal for them together.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Text;

// BraskLocalization is split by concern:
//   BraskLocalization.Loading.cs: loading the language packs, pinning the stored language, and the fonts.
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

    public static event Action? Changed
    {
        add => State.Changed += value;
        remove => State.Changed -= value;
    }

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>The language tables and fonts a world has loaded, and who listens for a change of language.</summary>
    private sealed class WorldState
    {
        /// <summary>
        /// The outer key is the language code and the inner key the text key, both compared
        /// ordinally. An inner value may be null, which T treats as not translated.
        /// </summary>
        public readonly Dictionary<string, Dictionary<string, string?>> translations = new(StringComparer.Ordinal);
        public readonly List<BraskLanguageInfo> languages = [];
        public string languageCode = Chinese;
        public bool english;
        /// <summary>
        /// Null means not loaded yet; Loaded() tests this field and no other.
        /// </summary>
        public Dictionary<string, Entry>? entries;
        public int version;
        public FontAsset? chineseFont;
        public FontAsset? traditionalChineseFont;
        public FontAsset? japaneseFont;
        public Action? Changed;
    }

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
            return Loaded().languages;
        }
    }

    public static string LanguageCode
    {
        get
        {
            return Loaded().languageCode;
        }
    }

    public static bool IsEnglish
    {
        get
        {
            return Loaded().english;
        }
    }

    public static int Version
    {
        get
        {
            return Loaded().version;
        }
    }

    public static bool UsesCjk => LanguageCode is "ko" or "ja" or "zh-CN" or "zh-TW";

    public static float DialogueCharactersPerSecond => UsesCjk ? 29f : 48f;

    public static string InteractControl => BuiltInLabel("control.interact", "交互");

    public static string EscapeControl => BuiltInLabel("control.escape", "返回");

    public static void Ensure() => Loaded();

    private static WorldState Loaded()
    {
        var state = State;
        if (state.entries != null)
        {
            return state;
        }

        // Set before the packs are read, so a nested call to Loaded() would return this state
        // instead of starting a second load.
        state.entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        state.languages.Clear();
        state.translations.Clear();
        foreach (var (path, text) in LoadPackTexts())
        {
            var pack = ParsePack(path, text);
            // The code must match exactly, so a pack marked zh-cn is passed over, as is one that
            // failed to parse or has no entries array.
            if (pack == null || pack.code != Chinese || pack.entries == null)
            {
                continue;
            }

            var map = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var entry in pack.entries)
            {
                // Null rows and rows without a key are dropped; for a repeated key the last row
                // wins.
                if (entry?.key != null)
                {
                    map[entry.key] = entry.text;
                }
            }

            // A second zh-CN pack replaces this table as a whole; the two are not merged.
            state.translations[Chinese] = map;
            state.languages.Add(new BraskLanguageInfo
            {
                code = Chinese,
                nativeName = string.IsNullOrEmpty(pack.nativeName) ? ChineseName : pack.nativeName,
            });
        }

        // Keeps the list non-empty for the chooser even without a pack; T then falls through to
        // fallbacks or keys.
        if (state.languages.Count == 0)
        {
            state.languages.Add(new BraskLanguageInfo { code = Chinese, nativeName = ChineseName });
            Engine.Log.Error("BraskTax Chinese localization table is missing.");
        }

        state.languageCode = Chinese;
        state.english = false;
        PinStoredLanguage();
        state.version++;
        Engine.Log.Info("BraskTax language: " + state.languageCode);
        return state;
    }

    public static string T(string key) => T(key, null);

    public static string T(string key, string? fallback)
    {
        var state = Loaded();
        // A null text counts as missing and falls through, but an empty string is returned as it
        // stands.
        if (state.translations.TryGetValue(state.languageCode, out var map) && map.TryGetValue(key, out var text) && text != null)
        {
            return text;
        }

        if (state.entries!.TryGetValue(key, out var legacy))
        {
            var legacyText = state.english ? legacy.en : legacy.ko;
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
        var state = Loaded();
        // Names are numbered from the scanned text, which is the legacy Korean text when the key
        // has a row there and otherwise the template itself. This lets a template put the names in
        // another order: with scanned "{a} {b}", template "{b}-{a}" and values 1, 2 the result is
        // "2-1".
        var scanned = state.entries!.TryGetValue(key, out var legacy) ? legacy.ko : T(key);
        var template = T(key);
        // A template without an opening brace needs no filling. When the legacy row has no Korean
        // text there are no names to number, so Fill gets empty ranges and leaves each placeholder
        // as written.
        if (template.IndexOf('{') < 0 || scanned == null)
        {
            return scanned == null ? Fill(template, [], [], string.Empty, values) : template;
        }

        // Names are kept as ranges of the scanned text; texts hold only a handful of them, so the
        // ranges start on the stack and move to the heap only for a text with many names.
        Span<int> nameStarts = stackalloc int[16];
        Span<int> nameLengths = stackalloc int[16];
        var count = 0;
        for (var at = 0; NextPlaceholder(scanned, at, out var start, out var length); at = start + length)
        {
            var name = scanned.AsSpan(start + 1, length - 2);
            if (IndexOfName(scanned, nameStarts[..count], nameLengths[..count], name) < 0)
            {
                // Both spans grow together, since one index addresses a name in both; 16 slots
                // become 32.
                if (count == nameStarts.Length)
                {
                    nameStarts = Grown(nameStarts);
                    nameLengths = Grown(nameLengths);
                }

                // The range leaves out the braces: for {gold} at 0, length 6, it stores start 1
                // and length 4.
                nameStarts[count] = start + 1;
                nameLengths[count] = length - 2;
                count++;
            }
        }

        return Fill(template, nameStarts[..count], nameLengths[..count], scanned, values);
    }

    /// <summary>
    /// Accepts only zh-CN; other codes do nothing beyond making sure the packs are loaded.
    /// </summary>
    public static void SetLanguage(string code, bool persist)
    {
        var state = Loaded();
        if (code != Chinese)
        {
            return;
        }

        if (persist)
        {
            PinStoredLanguage();
        }

        // Choosing the language already in use neither raises the version nor calls the handlers,
        // though persist has been honoured above.
        if (state.languageCode == Chinese)
        {
            return;
        }

        state.languageCode = Chinese;
        state.english = false;
        state.version++;
        state.Changed?.Invoke();
    }

    /// <summary>
    /// The flag is ignored; both values lead to zh-CN.
    /// </summary>
    public static void SetLanguage(bool useEnglish, bool persist) => SetLanguage(Chinese, persist);

    public static string ResolveLanguage(string? code) => Chinese;

    public static string? KeyForKorean(string? value)
    {
        var state = Loaded();
        foreach (var entry in state.entries!.Values)
        {
            if (entry.ko == value)
            {
                return entry.key;
            }
        }

        return null;
    }

    public static void Reset() => WorldLocal<WorldState>.Reset();

    private static string BuiltInLabel(string key, string builtIn)
    {
        var text = T(key, builtIn);
        // An empty translation, or one that merely repeats the key, gives way to the built-in
        // label, so a control prompt is not blank.
        return string.IsNullOrEmpty(text) || text == key ? builtIn : text;
    }

    private static string Fill(string template, ReadOnlySpan<int> nameStarts, ReadOnlySpan<int> nameLengths, string scanned, object?[]? values)
    {
        var count = values?.Length ?? 0;
        var result = new StringBuilder(template.Length + 16);
        var last = 0;
        for (var at = 0; NextPlaceholder(template, at, out var start, out var length); at = start + length)
        {
            // A name unknown to the scanned text gives -1. That, or a number past the end of
            // values, leaves the placeholder visible as written.
            var n = IndexOfName(scanned, nameStarts, nameLengths, template.AsSpan(start + 1, length - 2));
            result.Append(template, last, start - last);
            if (n >= 0 && n < count)
            {
                // The invariant culture keeps numbers alike whatever the system's region, 1.5 with
                // a point; a null value becomes an empty string.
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

    private static int[] Grown(ReadOnlySpan<int> ranges)
    {
        var grown = new int[ranges.Length * 2];
        ranges.CopyTo(grown);
        return grown;
    }

    private static int IndexOfName(string scanned, ReadOnlySpan<int> starts, ReadOnlySpan<int> lengths, ReadOnlySpan<char> name)
    {
        for (var i = 0; i < starts.Length; i++)
        {
            if (scanned.AsSpan(starts[i], lengths[i]).SequenceEqual(name))
            {
                return i;
            }
        }

        return -1;
    }

    // An opening brace, one or more characters that are neither brace, a closing brace.
    private static bool NextPlaceholder(string text, int from, out int start, out int length)
    {
        // A later opening brace restarts the search, so "{{a}" yields "{a}" at 1, length 3; "{}"
        // is passed over because i - open is only 1.
        var open = -1;
        for (var i = from; i < text.Length; i++)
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
                    start = open;
                    length = i - open + 1;
                    return true;
                }

                open = -1;
            }
        }

        start = length = 0;
        return false;
    }
}
