/*
 * Checks BraskLocalization: loading language packs, looking up keys, filling placeholders and
 * holding the language at Chinese. Packs are JSON texts put into a test asset registry, mostly
 * through Pack. The table is loaded on first use and then kept in static state, so packs and
 * stored preferences must be in place before the first lookup, or Reset must be called. Both the
 * constructor and Dispose reset that state.
 */
using Engine;
using Engine.Data;
using TestSupport;

namespace Game.Tests.Menu;

public sealed class LocalizationTests : IDisposable
{
    private const string Folder = "Brask/Localization/Languages";
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Created after the host, as field initialisers run in order, and disposed before it.
    /// </summary>
    private readonly AssetTestRegistry assets = Assets.UseTestRegistry();

    public LocalizationTests()
    {
        BraskLocalization.Reset();
    }

    public void Dispose()
    {
        BraskLocalization.Reset();
        assets.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Values are matched to names in order of first appearance, so "{1} of {0}" gives "p of q" and
    /// a repeated name reuses its value. A name without a value stays as written, as does "{}",
    /// while "{ b}" counts as a name. The last case has 18 names, so positions of two digits must
    /// not be mistaken for single digits. Numbers are written without group separators.
    /// </summary>
    [Theory]
    [InlineData("{b} and {a}, {b}", new object[] { "x", "y" }, "x and y, x")]
    [InlineData("{1} of {0}", new object[] { "p", "q" }, "p of q")]
    [InlineData("{a} {b} {c}", new object[] { "1" }, "1 {b} {c}")]
    [InlineData("{{a}}", new object[] { "x" }, "{x}")]
    [InlineData("{a}{}{ b}", new object[] { 1.5, 2 }, "1.5{}2")]
    [InlineData("{n}", new object[] { 1234567.25 }, "1234567.25")]
    [InlineData("no holes", new object[] { "x" }, "no holes")]
    [InlineData("{a}{b}{c}{d}{e}{f}{g}{h}{i}{j}{k}{l}{m}{n}{o}{p}{q}{r}-{a}",
        new object[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, "k", "l", "m", "n", "o", "p", "q", "r" },
        "0123456789klmnopqr-0")]
    public void PlaceholdersAreNumberedByFirstAppearance(string template, object[] values, string expected)
    {
        Pack("zh-CN", ("k", template));
        Assert.Equal(expected, BraskLocalization.F("k", values));
    }

    [Fact]
    public void Null_value_fills_empty()
    {
        Pack("zh-CN", ("k", "[{a}]"));
        // The brackets pass an array holding one null. A null value fills its place with nothing,
        // unlike a missing value, which leaves the placeholder standing.
        Assert.Equal("[]", BraskLocalization.F("k", [null]));
    }

    [Fact]
    public void Lookup_falls_back_to_the_fallback_then_the_key()
    {
        // A key with empty text counts as found, so T returns the empty text and not the fallback.
        // The control names differ: both a blank entry and a missing one give the built-in word.
        Pack("zh-CN", ("empty", ""), ("control.interact", ""), ("ui.shop_title", "商店"));
        Assert.Equal("商店", BraskLocalization.T("ui.shop_title", "Shop"));
        Assert.Equal(string.Empty, BraskLocalization.T("empty", "fallback"));
        Assert.Equal("fallback", BraskLocalization.T("missing", "fallback"));
        Assert.Equal("missing", BraskLocalization.T("missing", null));
        Assert.Equal(string.Empty, BraskLocalization.T("missing", string.Empty));
        Assert.Equal("交互", BraskLocalization.InteractControl);
        Assert.Equal("返回", BraskLocalization.EscapeControl);
    }

    [Fact]
    public void Only_the_later_chinese_pack_counts()
    {
        Pack("zh-CN", ("a", "first"), ("b", "only first"));
        // The later pack replaces the earlier table as a whole, so "b" falls back to its key.
        // Inside one pack the last duplicate key wins.
        assets.AddText(Folder + "/zz", """{"code":"zh-CN","nativeName":"","entries":[{"key":"a","text":"second"},{"key":"a","text":"last"}]}""");
        assets.AddText(Folder + "/en", """{"code":"en","entries":[{"key":"c","text":"english"}]}""");
        assets.AddText(Folder + "/tw", """{"code":"zh-TW","entries":[{"key":"c","text":"traditional"}]}""");

        Assert.Equal("last", BraskLocalization.T("a"));
        Assert.Equal("b", BraskLocalization.T("b"));
        Assert.Equal("c", BraskLocalization.T("c"));
        // Both zh-CN packs are listed though just one supplies texts; English and traditional
        // Chinese are left out. A blank nativeName is filled in.
        Assert.Equal(2, BraskLocalization.Languages.Count);
        Assert.All(BraskLocalization.Languages, l => Assert.Equal("简体中文", l.nativeName));
    }

    [Fact]
    public void A_broken_pack_is_skipped_and_the_load_finishes()
    {
        // Cut off in the middle of an entry, so parsing fails. The pack without entries at the end
        // must neither clear the good table nor appear in the language list.
        assets.AddText(Folder + "/a", "{\"code\":\"zh-CN\",\"entries\":[{\"key\":");
        Pack("zh-CN", ("ok", "好"));
        assets.AddText(Folder + "/zz", """{"code":"zh-CN"}""");

        Assert.Equal("好", BraskLocalization.T("ok"));
        Assert.True(host.Log.Contains(LogLevel.Error, "BraskTax language pack"));
        Assert.Single(BraskLocalization.Languages);
    }

    [Fact]
    public void Missing_table_is_logged_and_keys_show()
    {
        // Even with no table the list offers one language, and lookups show their keys instead of
        // failing.
        assets.MarkMissing(Run.RulesTest.ShippedPack);
        Assert.Equal("ui.shop_title", BraskLocalization.T("ui.shop_title"));
        Assert.True(host.Log.Contains("BraskTax Chinese localization table is missing."));
        Assert.Equal("简体中文", Assert.Single(BraskLocalization.Languages).nativeName);
    }

    [Fact]
    public void Stored_language_is_pinned_to_chinese()
    {
        // Stored before the first read, because the load is what overwrites it with zh-CN.
        Prefs.SetString(BraskLocalization.PreferenceKey, "ko");
        Pack("zh-CN", ("a", "甲"));
        Assert.Equal("zh-CN", BraskLocalization.LanguageCode);
        Assert.Equal("zh-CN", Prefs.GetString(BraskLocalization.PreferenceKey));

        Prefs.SetString(BraskLocalization.PreferenceKey, "ko");
        // An unsupported code is ignored and not saved, even with saving requested; the stored
        // "ko" proves that nothing was written.
        BraskLocalization.SetLanguage("en", true);
        Assert.Equal("ko", Prefs.GetString(BraskLocalization.PreferenceKey));
        BraskLocalization.SetLanguage("zh-CN", true);
        Assert.Equal("zh-CN", Prefs.GetString(BraskLocalization.PreferenceKey));
    }

    [Fact]
    public void Reset_reloads_and_drops_subscribers()
    {
        Pack("zh-CN", ("a", "甲"));
        Assert.Equal(1, BraskLocalization.Version);
        var raised = 0;
        BraskLocalization.Changed += () => raised++;

        // Reset loads nothing itself, so the pack can still be swapped after it; the next lookup
        // reads the new text. Version restarts and reaches 1 again instead of 2.
        BraskLocalization.Reset();
        assets.AddText(Folder + "/zh-CN", """{"code":"zh-CN","entries":[{"key":"a","text":"乙"}]}""");

        Assert.Equal("乙", BraskLocalization.T("a"));
        Assert.Equal(1, BraskLocalization.Version);
        BraskLocalization.SetLanguage("zh-CN", false);
        Assert.Equal(0, raised);
        Assert.False(BraskLocalization.IsEnglish);
        Assert.True(BraskLocalization.UsesCjk);
        Assert.Equal(29f, BraskLocalization.DialogueCharactersPerSecond);
        Assert.Null(BraskLocalization.KeyForKorean("갑"));
    }

    /// <summary>
    /// The code serves as both file name and language code. Keys and texts are quoted as JSON, so
    /// templates with special characters survive the parse. Call it before the first lookup, since
    /// a loaded table does not notice new packs.
    /// </summary>
    private void Pack(string code, params (string Key, string Text)[] entries)
    {
        var body = string.Join(",", entries.Select(e => "{\"key\":" + Engine.Data.Json.Quote(e.Key) + ",\"text\":" + Engine.Data.Json.Quote(e.Text) + "}"));
        assets.AddText(Folder + "/" + code, "{\"code\":\"" + code + "\",\"entries\":[" + body + "]}");
    }
}
