/*
 * Checks the shipped data against the code that uses it. Each test starts and ends with Reset,
 * because the economy, achievements, codex and localisation keep static state, and the headless
 * host's log shows whether loading reported errors. The tests compare the loaded tables with the
 * expected id lists and with each other. Two helpers work on raw text instead: CodeLiterals scans
 * the game's source for ids and keys, and UnknownFields walks a JSON document next to the record
 * type it is read into.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Engine.Data;
using TestSupport;

namespace Game.Tests.Content;

/// <summary>
/// Every shipped data document, loaded through the game's own loaders: the ids the rules name exist, the
/// references resolve, the keys the code looks up have a Chinese text and no entry carries a field its record
/// does not have (the reader would silently drop it).
/// </summary>
public sealed partial class ShippedContentTests : IDisposable
{
    /// <summary>
    /// A missing folder throws here with a clear message instead of leaving a null for later paths
    /// to be built on.
    /// </summary>
    private static readonly string ResourceRoot = Assets.FindRepositoryResources(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("resources folder not found");

    /// <summary>
    /// The sources lie beside the resources folder. Static initialisers run in textual order, so
    /// this must stay below ResourceRoot; above it, the path would be built from null.
    /// </summary>
    private static readonly string SourceRoot = Path.Combine(Path.GetDirectoryName(ResourceRoot)!, "src");

    /// <summary>
    /// Created before the constructor body runs, so the reloads in Reset already have a host. Its
    /// log is what Errors reads.
    /// </summary>
    private readonly HeadlessHost host = new();

    public ShippedContentTests()
    {
        Reset();
    }

    public void Dispose()
    {
        // The statics are reset while the host still exists, then the host goes.
        Reset();
        host.Dispose();
    }

    [Fact]
    public void The_economy_table_loads_cleanly_and_defines_every_item_the_rules_name()
    {
        var data = BraskEconomy.Data;

        // Data is read first so that errors from loading it are already in the log when this
        // looks.
        Assert.Empty(Errors());
        var config = data.config;
        // More quotas than rounds are accepted; the first entry belongs to round 1.
        Assert.True(config.quotas!.Length >= config.contractRound, "a quota for every round of the contract");
        Assert.All(config.quotas, q => Assert.True(q > 0));
        Assert.NotEmpty(config.breakCurve!);
        Assert.All(config.breakCurve!, c => Assert.InRange(c, 0, 0.999999));
        // Neighbouring grades may share a chance, but a higher grade may not have a lower one.
        for (var g = 1; g < config.breakCurve!.Length; g++)
        {
            Assert.True(config.breakCurve[g] >= config.breakCurve[g - 1], $"break chance falls at grade {g}");
        }

        var items = data.items!;
        Assert.Equal(items.Length, items.Select(i => i.id).Distinct().Count());
        foreach (var id in RelicIds)
        {
            var item = BraskEconomy.Item(id);
            // Assert.True is used with a message so that a failure names the id, which a plain
            // null check would not.
            Assert.True(item != null, "relic " + id);
            Assert.False(item!.consumable, id);
            Assert.InRange(item.rarity, 0, 2);
            Assert.True(item.price > 0 && item.min >= 1, id);
        }

        foreach (var id in ConsumableIds)
        {
            var item = BraskEconomy.Item(id);
            Assert.True(item != null, "consumable " + id);
            Assert.True(item!.consumable, id);
            Assert.True(item.goldFraction > 0 && item.goldMinimum > 0 && item.quantity >= 1, id);
        }

        // The ids are distinct and each listed one was found, so equal counts mean the table holds
        // no item beyond the two lists.
        Assert.Equal(RelicIds.Length + ConsumableIds.Length, items.Length);
        foreach (var id in (string[])["oil", "candle", "steelcore", "contractink", "echodust", "ember", "tide", "root", "stone", "volt", "ledger", "safe", "patchbag", "burial"])
        {
            Assert.Null(BraskEconomy.Item(id));
        }

        // A starter relic is offered before the first round, so it may neither wait for an
        // achievement nor need a later round.
        foreach (var id in BraskCampaign.StarterRelicPool)
        {
            var item = BraskEconomy.Item(id)!;
            Assert.True(!item.consumable && string.IsNullOrEmpty(item.unlock) && item.min <= 1, "starter " + id);
        }

        // The round-3 merchant stocks these two by id.
        Assert.All(new[] { BraskEconomy.Item("ward")!, BraskEconomy.Item("rewind")! }, i => Assert.True(i.min <= 3));
    }

    [Fact]
    public void Every_relic_the_code_tests_is_in_the_table()
    {
        // Count is the enum's size marker and not a relic. The other names, in lower case, must be
        // ids in the table.
        foreach (var relic in Enum.GetNames<Relic>().Where(n => n != nameof(Relic.Count)))
        {
            Assert.True(BraskEconomy.Item(relic.ToLowerInvariant()) != null, relic);
        }

        // This finds only ids written as a literal inside the Rank call; an id passed in a
        // variable is not seen. Ids that the economy marks as deferred may be absent.
        foreach (var id in CodeLiterals(RankCall()).Where(id => !BraskEconomy.Deferred(id)))
        {
            Assert.True(BraskEconomy.Item(id) != null, "Rank(\"" + id + "\")");
        }
    }

    [Fact]
    public void Achievements_hold_the_system_ids_and_every_unlock_points_at_one()
    {
        var definitions = BraskAchievements.Definitions;
        Assert.Empty(Errors());
        var ids = definitions.Select(d => d.id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // The first argument is the superset: the definitions must contain the system ids and may
        // hold more.
        Assert.Subset(ids.ToHashSet(), SystemAchievements.ToHashSet());

        foreach (var d in definitions)
        {
            Assert.False(string.IsNullOrWhiteSpace(d.ko) || string.IsNullOrWhiteSpace(d.en) || string.IsNullOrWhiteSpace(d.descriptionKo) || string.IsNullOrWhiteSpace(d.descriptionEn), d.id);
            var relic = BraskEconomy.Item(d.relic);
            Assert.True(relic != null && !relic.consumable, d.id + " unlocks " + d.relic);
            // The link must hold from both ends: the achievement names the relic, and the relic
            // waits for that achievement. Since a relic has one unlock, two achievements cannot
            // claim the same relic. The loop at the end catches items whose unlock no achievement
            // defines.
            Assert.Equal(d.id, relic!.unlock);
            if (!SystemAchievements.Contains(d.id))
            {
                // Family progress is only observed for finished swords of grade 20 or more.
                Assert.InRange(d.family, 1, 9);
                Assert.True(d.grade >= 20, d.id);
            }
        }

        // Comparing the sorted families with 1 to 9 fails on a missing family as well as on one
        // used twice.
        Assert.Equal(Enumerable.Range(1, 9), definitions.Where(d => d.family > 0).Select(d => d.family).Order());
        foreach (var item in BraskEconomy.Data.items!.Where(i => !string.IsNullOrEmpty(i.unlock)))
        {
            Assert.True(ids.Contains(item.unlock!), item.id + " waits for " + item.unlock);
        }
    }

    [Fact]
    public void The_codex_covers_every_appearance_id_once_with_its_band_and_family()
    {
        var entries = BraskCodex.Entries;

        // Both sides are sorted, so order in the file is free, but a missing, extra or repeated id
        // fails.
        Assert.Equal(CodexIds.Order(), entries.Select(e => e.id).Order());
        foreach (var e in entries)
        {
            Assert.False(string.IsNullOrWhiteSpace(e.name), "codex " + e.id);
            Assert.False(string.IsNullOrWhiteSpace(e.image), "codex " + e.id);
            if (e.id <= 45)
            {
                Assert.Equal(BraskSwordNames.ForId(e.id), e.name);
                AssertBand(e.id, e.grade, e.family);
            }
            else
            {
                // The largest base is tested first, since 3004 is also above 200. It gives family
                // 9, stage 4 and grade 8; 107 gives family 7, stage 7 and grade 14.
                var (family, stage) = e.id >= 3000 ? (9, e.id - 3000) : e.id >= 200 ? (8, e.id - 200) : (7, e.id - 100);
                Assert.Equal(family, e.family);
                Assert.Equal(2 * stage, e.grade);
            }
        }
    }

    [Fact]
    public void The_evolution_set_names_a_template_for_every_common_id_and_every_stage()
    {
        var set = LoadEvolutionSet();

        var entries = set.catalogue.entries;
        Assert.Equal(Enumerable.Range(1, 45), entries.Select(e => e.id).Order());
        foreach (var e in entries)
        {
            Assert.Equal(BraskSwordNames.ForId(e.id), e.displayName);
            AssertBand(e.id, e.grade, e.family);
        }

        // Extra contacts are accepted, but there must be at least one for each of the 45 common
        // ids.
        Assert.True(set.contacts.Length >= 45);
        Assert.All(set.contacts, c => Assert.True(c.y > 0, "contact above the model's foot"));
        Assert.Equal(11, set.worldTreePrefabs.Length);
        Assert.Equal(11, set.seafoodPrefabs.Length);
        Assert.Equal(11, set.funeraryPrefabs.Length);

        // Template paths follow the scheme listed in docs/balance.md; the appearance work registers them.
        var paths = entries.Select(e => e.prefab).Concat(set.worldTreePrefabs).Concat(set.seafoodPrefabs).Concat(set.funeraryPrefabs).ToList();
        // Compared in lower case, so two templates whose paths differ only in case count as a
        // clash.
        Assert.Equal(paths.Count, paths.Select(p => p.ToLowerInvariant()).Distinct().Count());
        Assert.All(entries, e => Assert.Equal("Brask/Swords/Evolution/" + e.id, e.prefab));
        for (var s = 0; s < 11; s++)
        {
            Assert.Equal("Brask/Swords/WorldTree/" + s, set.worldTreePrefabs[s]);
            Assert.Equal("Brask/Swords/Seafood/" + s, set.seafoodPrefabs[s]);
            Assert.Equal("Brask/Swords/Funerary/" + s, set.funeraryPrefabs[s]);
        }
    }

    [Fact]
    public void The_chinese_pack_has_a_text_for_every_key_the_game_looks_up()
    {
        // Read straight from the file first, so that duplicate keys and blank texts are seen in
        // the raw entries before the localisation service is involved.
        var pack = Json.Read<BraskLanguagePack>(File.ReadAllText(Path.Combine(ResourceRoot, "Brask/Localization/Languages/zh-CN.json")))!;
        Assert.Equal("zh-CN", pack.code);
        Assert.Equal("简体中文", pack.nativeName);
        Assert.Equal(pack.entries!.Length, pack.entries.Select(e => e.key).Distinct().Count());
        Assert.All(pack.entries, e => Assert.False(string.IsNullOrWhiteSpace(e.text), e.key));

        // Through the service: the pack is found and no error is logged.
        Assert.Equal("铁剑", BraskLocalization.T("ui.iron_sword"));
        Assert.Empty(Errors());

        // Gathers all missing keys before asserting, so one run lists the whole gap.
        var missing = ExpectedKeys().Where(k => !Has(k)).ToList();
        Assert.True(missing.Count == 0, "no Chinese text for: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("ui.f3aeeb0c04", "金币不足")]
    [InlineData("ui.7eb18d1c94", "金币不足")]
    [InlineData("ui.54cab2f433", "剑币不足")]
    [InlineData("menu2.slotRound", "{0}")]
    public void Fixed_texts_keep_what_the_code_looks_for(string key, string part)
    {
        Assert.Contains(part, BraskLocalization.T(key), StringComparison.Ordinal);
    }

    /// <summary>
    /// The count is the number of values passed to the template. The filled markers must appear in
    /// ascending order: a text that gives "&lt;1&gt; / &lt;0&gt;" fails, because &lt;1&gt; stands
    /// at 0 and &lt;0&gt; at 6.
    /// </summary>
    [Theory]
    [InlineData("contract.endless", 1)]
    [InlineData("contract.remaining", 2)]
    [InlineData("contract.next", 1)]
    [InlineData("codex.collected", 2)]
    [InlineData("codex.merchantFrom", 1)]
    [InlineData("codex.relicFrom", 1)]
    [InlineData("ui.relic_sword_price", 1)]
    [InlineData("ui.sword_credit_gain", 1)]
    [InlineData("template.tribute_offer", 2)]
    [InlineData("template.victory", 1)]
    [InlineData("template.ticket_total", 1)]
    [InlineData("template.ticket_paper", 1)]
    [InlineData("foundation.stored_levels", 1)]
    [InlineData("foundation.run_great", 1)]
    [InlineData("proc.brace", 1)]
    [InlineData("proc.kingcup", 1)]
    [InlineData("proc.inheritance", 2)]
    [InlineData("proc.inheritance_grade", 1)]
    [InlineData("proc.inheritance_charge", 1)]
    [InlineData("rework.run_ticket", 1)]
    [InlineData("rework.sword_success", 1)]
    [InlineData("merchant.sword_detail", 1)]
    [InlineData("merchant.special_sword_detail", 1)]
    [InlineData("notice.all_grade", 1)]
    [InlineData("notice.first_grade", 1)]
    [InlineData("notice.supply", 1)]
    [InlineData("notice.quota_credit", 1)]
    [InlineData("menu2.slotRound", 1)]
    public void Templates_take_their_values_in_order(string key, int count)
    {
        object[] values = [.. Enumerable.Range(0, count).Select(i => (object)("<" + i + ">"))];
        var text = BraskLocalization.F(key, values);

        var at = -1;
        for (var i = 0; i < count; i++)
        {
            // A marker that is absent gives -1, which is never greater than the previous position,
            // so a dropped value fails too.
            var next = text.IndexOf("<" + i + ">", StringComparison.Ordinal);
            Assert.True(next > at, $"{key}: value {i} in \"{text}\"");
            at = next;
        }

        // A brace left in the text means a placeholder that received no value.
        Assert.DoesNotContain("{", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Brask/Economy.json", typeof(BraskEconomyData))]
    [InlineData("Brask/Achievements.json", typeof(BraskAchievementCatalogue))]
    [InlineData("Brask/Codex/Catalogue.json", typeof(BraskCodexCatalogueAsset))]
    [InlineData("Brask/Localization/Languages/zh-CN.json", typeof(BraskLanguagePack))]
    [InlineData("Brask/Balance/Enhancement.json", typeof(BraskEnhancementBalance))]
    [InlineData("Brask/SwordEvolution.json", null)]
    public void No_entry_carries_a_field_its_record_does_not_have(string file, Type? type)
    {
        // Attribute arguments must be constants, so the row for the evolution set passes null and
        // its type is looked up at run time.
        type ??= EvolutionSetType();
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(ResourceRoot, file)));
        var unknown = new List<string>();
        UnknownFields(document.RootElement, type, "$", unknown);

        Assert.True(unknown.Count == 0, file + " has unknown fields: " + string.Join(", ", unknown));
    }

    [Fact]
    public void The_balance_asset_ships_the_relic_deck()
    {
        // These figures are pinned on purpose of comparison with the loaded asset, so retuning the
        // asset means changing them here as well.
        var balance = Assets.Load<BraskEnhancementBalance>("Brask/Balance/Enhancement");

        Assert.NotNull(balance);
        Assert.True(balance!.useRelicDeck);
        Assert.Equal(320, balance.baseValue);
        Assert.Equal(1.5f, balance.gradeMultiplier);
        Assert.Equal(99, balance.maxGrade);
    }

    [Fact]
    public void No_two_resource_files_differ_only_in_case()
    {
        // Separators are unified so that relative paths compare alike on every system. Files that
        // differ only in case could not exist side by side on a case-insensitive file system.
        var files = Directory.GetFiles(ResourceRoot, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ResourceRoot, f).Replace('\\', '/'))
            .ToList();

        Assert.Equal(files.Count, files.Select(f => f.ToLowerInvariant()).Distinct().Count());
        Assert.Empty(Assets.CaseConflicts);
    }

    /// <summary>
    /// Turns a family into the lineage ResolveId expects: family 5 gives parent (5 - 1) / 2 = 2 and
    /// branch 4 % 2 = 0. Family 0 has no branch of its own and takes its parent from
    /// FirstSplitParent. The last check works both ways: ids 1 to 7, 38 and 39 must have family 0,
    /// and no other id may.
    /// </summary>
    private static void AssertBand(int id, int grade, int family)
    {
        // The grade the entry stands for selects the entry itself, on the lineage of its family.
        var (parent, branch) = family == 0 ? (FirstSplitParent(id), 0) : ((family - 1) / 2, (family - 1) % 2);
        Assert.Equal(id, BraskSwordEvolution.ResolveId(grade, parent, branch));
        Assert.Equal(id is 1 or 38 or 39 or (>= 2 and <= 7), family == 0);
    }

    /// <summary>
    /// Ids 2 to 7 come in pairs under parents 0, 1 and 2. For the remaining family 0 ids, 1, 38 and
    /// 39, parent 0 is passed.
    /// </summary>
    private static int FirstSplitParent(int id) => id switch
    {
        2 or 3 => 0,
        4 or 5 => 1,
        6 or 7 => 2,
        _ => 0,
    };

    /// <summary>
    /// The fallback starts with a control character, so it cannot be mistaken for a real
    /// translation. An empty text counts as missing.
    /// </summary>
    private static bool Has(string key) => BraskLocalization.T(key, "\u0001missing") is var text && text != "\u0001missing" && text.Length > 0;

    /// <summary>
    /// Joins the keys found as literals in the code with those put together from ids and numbers,
    /// which no scan can find. A key may come up twice; that only repeats it in the failure
    /// message.
    /// </summary>
    private static IEnumerable<string> ExpectedKeys()
    {
        foreach (var key in CodeLiterals(KeyLiteral()))
        {
            yield return key;
        }

        foreach (var item in BraskEconomy.Data.items!)
        {
            yield return "item." + item.id + ".name";
            yield return "item." + item.id + ".description";
        }

        foreach (var id in CodexIds)
        {
            yield return "sword." + id + ".name";
        }

        foreach (var d in BraskAchievements.Definitions)
        {
            yield return "achievement." + d.id + ".description";
        }

        for (var m = 1; m <= 12; m++)
        {
            yield return "calendar.month." + m;
        }

        for (var t = 0; t < 8; t++)
        {
            yield return "loading.tip." + t;
        }

        foreach (var key in NamedKeys)
        {
            yield return key;
        }
    }

    private static IEnumerable<string> CodeLiterals(Regex pattern)
    {
        // The set drops repeats, and its ordinal order keeps failure messages stable between runs.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(SourceRoot, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(SourceRoot, file).Replace('\\', '/');
            // Engine sources and build output are left out. The test relies on the separators
            // having been changed to forward slashes just above.
            if (relative.StartsWith("Engine/", StringComparison.Ordinal) || relative.Contains("/obj/", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (Match m in pattern.Matches(File.ReadAllText(file)))
            {
                found.Add(m.Groups[1].Value);
            }
        }

        return found;
    }

    /// <summary>Reports every object key along the document that the record type it is read into does not declare.</summary>
    private static void UnknownFields(JsonElement element, Type type, string path, List<string> unknown)
    {
        // Elements are checked against the array's element type or the first generic argument. The
        // index goes into the path, so a stray key is reported like $.items[3].colour.
        if (element.ValueKind == JsonValueKind.Array)
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : type;
            var i = 0;
            foreach (var child in element.EnumerateArray())
            {
                UnknownFields(child, elementType, path + "[" + i++ + "]", unknown);
            }

            return;
        }

        // Numbers, strings and other scalars have no keys to compare, and types the reader treats
        // as engine values are not opened field by field.
        if (element.ValueKind != JsonValueKind.Object || Json.IsEngineValue(type))
        {
            return;
        }

        // Names are matched by ordinal comparison, so a key that differs from its field only in
        // case is reported.
        var fields = Json.SerialisedFields(type).ToDictionary(f => f.Name, f => f.FieldType, StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (!fields.TryGetValue(property.Name, out var fieldType))
            {
                unknown.Add(path + "." + property.Name);
                // An undeclared key has no type to check its contents against, so only the key
                // itself is reported.
                continue;
            }

            // A nullable field is unwrapped first, because the fields to compare are those of the
            // underlying type.
            UnknownFields(property.Value, Nullable.GetUnderlyingType(fieldType) ?? fieldType, path + "." + property.Name, unknown);
        }
    }

    /// <summary>
    /// Evaluated when enumerated, so each call sees what the host has logged up to that moment,
    /// from set-up onwards.
    /// </summary>
    private IEnumerable<string> Errors() =>
        host.Log.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Text);

    /// <summary>
    /// Puts the shared static state back to a known start, with no relic permanently unlocked, so
    /// the order of tests does not matter.
    /// </summary>
    private static void Reset()
    {
        BraskEconomy.Reload();
        BraskEconomy.PermanentUnlock = BraskEconomy.Never;
        BraskAchievements.Reset();
        BraskCodex.Reset();
        BraskLocalization.Reset();
    }

    /// <summary>
    /// The captured group is the bare id, which CodeLiterals collects; it consists of lower-case
    /// letters only.
    /// </summary>
    [GeneratedRegex("""Rank\("([a-z]+)"\)""")]
    private static partial Regex RankCall();

    // A string literal shaped like a text key of one of the pack's families.
    [GeneratedRegex("""
        "((?:ui|use|codex|result|ending|notice|proc|template|contract|starter|startup|merchant|rework|telemetry|anvil|carry|common|control|debug|fever|foundation|items|start|ticket|unlock|menu2|opening|calendar|loading|item|sword|achievement)\.[A-Za-z0-9_.]*[A-Za-z0-9_])"
        """)]
    private static partial Regex KeyLiteral();
}
