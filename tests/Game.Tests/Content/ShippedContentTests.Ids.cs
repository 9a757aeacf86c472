/*
 * Holds the expected ids and text keys that the tests of this class compare with the shipped data.
 * They are written out by hand instead of being read from the data, so an entry that goes missing
 * there is noticed. The lists differ in strictness: relics and consumables together must match the
 * item table exactly, the codex ids must match the catalogue exactly, and the system achievements
 * need only be included among the definitions. NamedKeys joins the keys that ExpectedKeys gathers
 * from the code and data, and each of them needs a Chinese text.
 */
namespace Game.Tests.Content;

/// <summary>The ids and keys the rules and the interface name, as the design lists them.</summary>
public sealed partial class ShippedContentTests
{
    /// <summary>
    /// Each id must be in the economy table as a non-consumable item with a rarity from 0 to 2, a
    /// price above 0 and a min of at least 1. The length counts too: these 94 ids and the 7
    /// consumables must add up to the number of items in the table. A new relic therefore has to be
    /// added in both places, and an id listed twice here breaks the sum although each lookup
    /// succeeds.
    /// </summary>
    private static readonly string[] RelicIds =
    [
        "apron", "badge", "bell", "bellows", "blackstone", "brace", "butterfingers", "chime", "coal", "coin",
        "collar", "collector", "cornerstone", "crown", "cup", "dawnsheath", "deeppearl", "dice", "dragonheart", "dragonpardon",
        "dragonseal", "echo", "endlessaxle", "eternalseed", "everwick", "file", "firstseal", "fork", "funeralledger", "gear",
        "ghostledger", "glass", "glove", "goldgear", "grudge", "headless", "hearth", "hold", "holy", "hook",
        "hourglass", "idol", "incense", "insurance", "ironcomb", "kingcup", "knot", "letter", "lifecontract", "locket",
        "loop", "mallet", "mirror", "mold", "mourning", "nail", "oath", "obsidian", "oracledie", "ossuary",
        "patience", "perfectcore", "phoenix", "pin", "rage", "redglass", "repair", "rivet", "royalchange", "royalnail",
        "royalseal", "scales", "seal", "shard", "sicklehammer", "sieve", "silverpermit", "spark", "speed", "spine",
        "star", "still", "supply", "testament", "thirdeye", "thorn", "thread", "token", "tongs", "tooth",
        "twinseal", "voucher", "watch", "wax",
    ];

    /// <summary>
    /// These items must carry the consumable flag and are checked on goldFraction, goldMinimum and
    /// quantity instead of rarity and price. The list is the second half of the item count, so it
    /// must not overlap with RelicIds. The ids ward and rewind have a further rule: their min may
    /// not exceed 3, because the round-3 merchant looks them up by id.
    /// </summary>
    private static readonly string[] ConsumableIds =
    [
        "ward", "rewind", "chalk", "powder", "starshard", "delivery", "oblivion",
    ];

    /// <summary>
    /// Every id here must have a definition, while definitions beyond the list are allowed. Being
    /// listed also has an effect: a definition that is not in this array must belong to a family
    /// from 1 to 9 and ask for grade 20 or more. Adding an id here therefore lifts that check from
    /// it, and removing one applies it.
    /// </summary>
    private static readonly string[] SystemAchievements =
    [
        "BRASK_FIRST10", "BRASK_BROKEN10", "BRASK_FRENZY5", "BRASK_TRIPLETRIBUTE", "BRASK_LASTCHANCE",
        "BRASK_SOLDOUT", "BRASK_OVERTIME3", "BRASK_CLEAR", "BRASK_FIRSTDEATH", "BRASK_FIRSTFRENZY",
    ];

    /// <summary>
    /// The second argument of Range is a count, so Range(100, 11) covers 100 to 110, and the four
    /// ranges give 45 + 11 + 11 + 11 = 78 ids. In the three upper ranges the distance from the
    /// first id is the stage, 0 to 10, and the codex test expects twice the stage as the grade:
    /// 3010 is stage 10 with grade 20. Each id also needs a text under its sword name key, so
    /// extending a range calls for a codex entry and a translation.
    /// </summary>
    private static readonly int[] CodexIds =
    [
        .. Enumerable.Range(1, 45), .. Enumerable.Range(100, 11), .. Enumerable.Range(200, 11), .. Enumerable.Range(3000, 11),
    ];

    // Keys the interface builds from prefixes or names in its tables (the pause menu adds "menu2." itself), so a
    // scan of the code cannot find them all.
    private static readonly string[] NamedKeys =
    [
        "opening.opening_pause", "opening.ugly_dwarves", "opening.can_brask", "opening.yes_good", "opening.yes_claim",
        "opening.yes_threat", "opening.no_sigh", "opening.no_once", "opening.no_listen", "opening.furnace",
        "opening.heat", "opening.anvil", "opening.hit", "opening.charge_hits", "opening.streak",
        "opening.streak_safety", "opening.draw", "opening.tickets", "opening.offer", "opening.count",
        "opening.pay", "opening.quota", "opening.bell", "opening.if", "opening.shortfall",
        "opening.failure", "opening.rack", "opening.exchange", "opening.equal", "opening.unused",
        "opening.free_relic", "opening.contract_days", "opening.contract_terms", "opening.contract_freedom", "opening.merchant_days",
        "opening.calendar_check", "opening.replace", "opening.begin", "menu2.resume", "menu2.language",
        "menu2.saves", "menu2.settings", "menu2.codex", "menu2.controls", "menu2.restart",
        "menu2.returnTitle", "menu2.quit", "menu2.audio", "menu2.input", "menu2.display",
        "menu2.resetControls", "menu2.master", "menu2.effects", "menu2.furnace", "menu2.sensitivity",
        "menu2.invertY", "menu2.on", "menu2.off", "menu2.screenMode", "menu2.windowed",
        "menu2.borderless", "menu2.apply", "menu2.slotsShared", "menu2.slot", "menu2.slotUnreadable",
        "menu2.slotRound", "menu2.slotEmpty", "menu2.slotSelected", "menu2.slotSelect", "menu2.saveError",
        "menu2.keepDisplay", "menu2.confirmRestart", "menu2.confirmTitle", "menu2.confirmQuit", "menu2.cancel",
        "menu2.confirm", "menu2.glossary", "menu2.foundOnly", "menu2.showAll", "menu2.noDiscovery",
        "menu2.bestGrade", "menu2.undiscovered", "menu2.startGame", "menu2.family.all", "menu2.family.base",
        "menu2.family.fortress", "menu2.family.holy", "menu2.family.saw", "menu2.family.dragon", "menu2.family.rune",
        "menu2.family.split", "menu2.family.tree", "menu2.family.seafood", "menu2.family.funerary", "menu2.key.move",
        "menu2.key.look", "menu2.key.interact", "menu2.key.strike", "menu2.key.leaveSword", "menu2.key.ward",
        "menu2.key.rewind", "menu2.key.cancelSwap", "menu2.key.dialogue", "menu2.key.escape", "ui.0427b1616c",
        "ui.0b54bfeb04", "ui.144f266455", "ui.14b3e57554", "ui.1bcc1dde0e", "ui.2008de5064",
        "ui.23b6441130", "ui.3956478e26", "ui.3a86f0dc9b", "ui.45d3f7fb8f", "ui.4f1a07cbb0",
        "ui.506cbcc2b8", "ui.54cab2f433", "ui.5889077472", "ui.5978e75e06", "ui.61569786db",
        "ui.657ad89ba0", "ui.7e3acae0ed", "ui.7eb18d1c94", "ui.8014bcc9e2", "ui.826f8ad351",
        "ui.8a75608b01", "ui.8becf7224b", "ui.8e592d17ee", "ui.9af090ab2e", "ui.b37f222644",
        "ui.b6ff06ddef", "ui.bb3ad48c0b", "ui.bbcd22dbca", "ui.c74ae8c3fa", "ui.cae42cc515",
        "ui.d181d90834", "ui.e686ee9e12", "ui.ea06c739f7", "ui.f3aeeb0c04", "ui.f5573fa606",
        "ui.fa1aeace32", "ui.fbd996041d", "ui.fefee65215", "ui.break_risk", "ui.consumables_merchant",
        "ui.damage_guarded", "ui.duplicated", "ui.frenzy", "ui.hint_buy", "ui.interest",
        "ui.iron_sword", "ui.offered_caption", "ui.quota_caption", "ui.relic_sword_price", "ui.scar",
        "ui.shop_title", "ui.sword_credit_gain", "ui.ticket_marks", "ui.ticket_note", "ui.ticket_title",
        "ui.tribute", "use.already", "use.kind_active", "use.kind_instant", "use.kind_vanishing",
        "use.need_sword", "use.normal_only", "use.number_hint", "use.rewind_control", "use.unavailable",
        "codex.collected", "codex.consumables", "codex.merchantFrom", "codex.passive", "codex.relicFrom",
        "codex.relics", "codex.unlockCondition", "codex.unlocked", "codex.unlockedOnly", "codex.weapons",
        "result.best", "result.continue", "result.credits", "result.died", "result.gold",
        "result.round", "result.time", "ending.anger", "ending.best", "ending.continue",
        "ending.free", "ending.return", "ending.time", "ending.title", "ending.tributes",
        "notice.all_grade", "notice.anger", "notice.codex", "notice.first_grade", "notice.funeral_reserved",
        "notice.pardon", "notice.quota_credit", "notice.supply", "proc.brace", "proc.dice_ready",
        "proc.inheritance", "proc.inheritance_charge", "proc.inheritance_grade", "proc.kingcup", "template.inventory_full",
        "template.ticket_paper", "template.ticket_total", "template.tribute_offer", "template.victory", "contract.endless",
        "contract.lastday", "contract.next", "contract.remaining", "starter.choose", "starter.free",
        "starter.no_reroll", "starter.save_retry", "startup.restore_failed", "startup.retry", "merchant.funerary",
        "merchant.seafood", "merchant.special_sword_detail", "merchant.sword_detail", "rework.free_reroll", "rework.run_ticket",
        "rework.sword_success", "telemetry.body", "telemetry.no", "telemetry.title", "telemetry.yes",
        "anvil.leave_empty", "anvil.leave_held", "carry.drop", "common.no", "common.yes",
        "control.escape", "control.interact", "debug.729505d441", "fever.ready", "foundation.run_great",
        "foundation.stored_levels", "items.glossary", "start.exit", "ticket.current_sword", "unlock.new_relic",
        "notice.save_unavailable",
    ];
}
