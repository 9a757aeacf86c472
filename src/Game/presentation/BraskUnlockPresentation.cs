/*
 * Collects relic, codex and bonus receipts in two queues and plays them one by one. Event handlers
 * and direct calls to Enqueue, Discovery, Bonus and Supply add receipts; OnTick moves the next one
 * into current through Start, which also plays its sound and pulses matching desk slots. The
 * fields current, age and gap are the whole playback state, and the opacity and slide values are
 * computed from age when a drawer asks. Initialize has to run first, because Hidden stays true
 * while there is no room, and OnRemoved gives back the event subscriptions and textures.
 */
using Engine;
using Engine.Audio;
using Engine.Rendering;

// BraskUnlockPresentation is split by concern:
//   BraskUnlockPresentation.Draw.cs: the immediate-mode card, drawn without the canvas HUD and above the ending.
/// <summary>
/// The one-at-a-time notice cards of the top-right corner: relic unlocks, codex discoveries and short bonus
/// notices. Unlocks go before the rest; each card shows for its fixed time while the player can see the room.
/// </summary>
public partial class BraskUnlockPresentation : Component
{
    public const string PortraitFolder = "Brask/RelicPortraits/";

    private readonly Queue<Receipt> unlocks = new();
    private readonly Queue<Receipt> notices = new();
    /// <summary>
    /// Portraits by item id, filled by Initialize; an id without a loaded portrait has no entry, so
    /// Portrait returns null for it.
    /// </summary>
    private readonly Dictionary<string, Texture> icons = new(StringComparer.Ordinal);
    private HalvBraskRoom? room;
    private Receipt? current;
    private PixelTexture? halo;
    private PixelTexture? soot;
    private SoundSource? voice;
    private SoundClip? reveal;
    private SoundClip? register;
    private SoundClip? bonus;
    private float age;
    /// <summary>
    /// Seconds left before the next card may start; set to 0.16 when a card runs out and counted
    /// down in OnTick.
    /// </summary>
    private float gap;
    /// <summary>
    /// Keeps a repeated Initialize from adding the handlers twice, which would queue every notice
    /// double.
    /// </summary>
    private bool subscribed;

    /// <summary>One queued notice.</summary>
    public sealed class Receipt
    {
        /// <summary>
        /// Economy id used to find the desk slots to pulse; it stays empty for codex discoveries,
        /// so Start skips that search.
        /// </summary>
        public string item = string.Empty;
        public string key = string.Empty;
        public string nameKey = string.Empty;
        public string fallback = string.Empty;
        /// <summary>
        /// Values for the heading's format text; null makes Heading look the key up without
        /// formatting.
        /// </summary>
        public object?[]? args;
        public Texture? picture;
        public bool unlock;
        public bool discovery;

        /// <summary>
        /// The unlock flag is tested before discovery, so it would decide if both were set; a
        /// receipt with neither flag is a bonus.
        /// </summary>
        public float Duration => unlock ? 4.8f : discovery ? 2.7f : 2.3f;

        public string Kind => unlock ? "unlock" : discovery ? "discovery" : "bonus";
    }

    public bool Visible => current != null && !Hidden;

    public int PendingCount => unlocks.Count + notices.Count;

    public int PresentedCount { get; private set; }

    public string CurrentKind => current?.Kind ?? string.Empty;

    /// <summary>The waiting notices in the order they will show: unlocks, then the rest.</summary>
    public IEnumerable<Receipt> Queued => unlocks.Concat(notices);

    /// <summary>The card on show, or none.</summary>
    public Receipt? Current => current;

    /// <summary>Seconds the current card has shown.</summary>
    public float Age => age;

    public PixelTexture? Halo => halo;

    public PixelTexture? Soot => soot;

    public SoundSource? Voice => voice;

    /// <summary>No room, start screen or tutorial, pause menu, a run lost to death, or the tail-death sequence.</summary>
    public bool Hidden
    {
        get
        {
            // Tested first because the rest reads through room; it is also what lets OnTick use
            // room without a check of its own.
            if (room == null)
            {
                return true;
            }

            var run = room.Campaign;
            return room.StartScreenActive || room.TutorialActive || BraskLanguageMenu.IsOpen
                || (room.runComplete && run.finished && !room.won)
                || (room.dragon != null && room.dragon.TailDeath is { Active: true });
        }
    }

    /// <summary>A cleared contract's ending: only unlocks are shown then.</summary>
    public bool Ending => room != null && room.runComplete && room.Campaign.finished && room.won;

    /// <summary>
    /// Can be called again with another room: the portraits are reloaded, while the subscriptions,
    /// textures and voice made the first time are kept.
    /// </summary>
    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        if (!subscribed)
        {
            BraskAchievements.Unlocked += Enqueue;
            BraskCodex.Discovered += Discovery;
            subscribed = true;
        }

        icons.Clear();
        foreach (var item in BraskEconomy.Data.items ?? [])
        {
            // The first item with a given id wins, and the dictionary is checked before the load
            // so that a duplicate id whose portrait was found is not loaded again.
            if (!string.IsNullOrEmpty(item?.id) && !icons.ContainsKey(item.id) && Assets.Load<Texture>(PortraitFolder + item.id) is { } portrait)
            {
                icons[item.id] = portrait;
            }
        }

        halo ??= MakeHalo();
        soot ??= MakeSoot();
        if (voice == null)
        {
            var holder = new Entity("Unlock notice voice", Xform);
            holder.Add<BraskAudioGain>();
            voice = holder.Add<SoundSource>();
            // Playback is left to Start, which picks the clip and volume for each card.
            voice.PlayOnCreate = false;
            voice.SpatialBlend = 0f;
            voice.StereoPan = 0.22f;
            reveal = Assets.Load<SoundClip>("Brask/Audio/Discovery/RelicReveal");
            register = Assets.Load<SoundClip>("Brask/Audio/Discovery/CodexStamp");
            bonus = Assets.Load<SoundClip>("Brask/Audio/Discovery/BonusReceipt");
        }
    }

    /// <summary>Queues the unlock of an achievement's relic; anything without a known relic is ignored.</summary>
    public void Enqueue(BraskAchievementDefinition definition)
    {
        // A null definition gives a null relic and then a null item, so the single check below
        // covers all three cases.
        var relic = definition?.relic;
        var item = string.IsNullOrEmpty(relic) ? null : BraskEconomy.Item(relic);
        if (item == null)
        {
            return;
        }

        unlocks.Enqueue(new Receipt
        {
            item = relic!,
            key = "unlock.new_relic",
            nameKey = "item." + relic + ".name",
            fallback = item.name ?? relic!,
            picture = Portrait(relic),
            unlock = true,
        });
    }

    /// <summary>Queues a codex discovery.</summary>
    public void Discovery(BraskCodexEntry entry)
    {
        if (entry == null)
        {
            return;
        }

        // The picture comes from the entry itself, not from the portrait table, and the id is
        // written with the invariant culture so that the name key is the same under any system
        // language.
        notices.Enqueue(new Receipt
        {
            key = "notice.codex",
            nameKey = "sword." + entry.id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".name",
            fallback = entry.name ?? string.Empty,
            picture = entry.picture,
            discovery = true,
        });
    }

    /// <summary>Queues a bonus notice about an item of the economy data; an unknown item is ignored.</summary>
    public void Bonus(string id, string key, params object?[] values)
    {
        // The id must be known to the economy data even though it is not part of the text, since
        // it selects the portrait and the desk slots.
        if (string.IsNullOrEmpty(id) || BraskEconomy.Item(id) == null)
        {
            return;
        }

        notices.Enqueue(new Receipt
        {
            item = id,
            key = key ?? string.Empty,
            args = values is { Length: > 0 } ? values : null,
            picture = Portrait(id),
        });
    }

    /// <summary>Queues the round's supply notices, in a fixed order.</summary>
    public void Supply(BraskCampaign campaign)
    {
        // Each condition below queues its own notice, so one round can add several cards; they
        // show in the order of these checks.
        if (campaign == null)
        {
            return;
        }

        if (campaign.Rank("supply") > 0)
        {
            Bonus("supply", "notice.supply", 1);
        }

        // The bonus total includes the funeral share, which gets its own notice below. With
        // supplyBonus 5 and funeralSupplied 2, the delivery notice says 3 and the funeralledger
        // notice says 2.
        var bought = campaign.supplyBonus - campaign.funeralSupplied;
        if (bought > 0)
        {
            Bonus("delivery", "notice.supply", bought);
        }

        if (campaign.funeralSupplied > 0)
        {
            Bonus("funeralledger", "notice.supply", campaign.funeralSupplied);
        }

        if (campaign.supplyAllGrade > 0)
        {
            // The grade picks the item credited: 6 still gives badge, 7 gives lifecontract.
            Bonus(campaign.supplyAllGrade > 6 ? "lifecontract" : "badge", "notice.all_grade", campaign.supplyAllGrade);
        }

        // Shown when the first grade exceeds the grade given to all; with both at 4 the notice
        // above already covers it.
        if (campaign.supplyGrade > campaign.supplyAllGrade)
        {
            Bonus("testament", "notice.first_grade", campaign.supplyGrade);
        }
    }

    /// <summary>Drops every queued notice and the current one.</summary>
    public void Clear()
    {
        // PresentedCount is kept, and age needs no reset because Start sets it to 0 for the next
        // card.
        unlocks.Clear();
        notices.Clear();
        current = null;
        gap = 0f;
        voice?.Stop();
    }

    /// <summary>The card for the canvas HUD, when one is to be shown.</summary>
    public bool TryGetCanvas(out Texture? picture, out string heading, out string name, out Rgba ink, out float alpha)
    {
        // The out values are set to blanks first, so every early return leaves them assigned.
        picture = null;
        heading = string.Empty;
        name = string.Empty;
        ink = default;
        alpha = 0f;
        if (Hidden || current == null)
        {
            return false;
        }

        alpha = Opacity;
        // Skips a card that is practically invisible, at the very start of its fade-in or the end
        // of its fade-out.
        if (alpha <= 0.01f)
        {
            return false;
        }

        picture = current.picture;
        heading = Heading(current);
        // Bonus receipts carry no nameKey; their heading, with its values, is the whole text.
        name = current.unlock || current.discovery ? BraskLocalization.T(current.nameKey, current.fallback) : string.Empty;
        ink = Ink(current);
        return true;
    }

    /// <summary>Card opacity: 0.16 s in, 0.45 s out.</summary>
    public float Opacity => current == null ? 0f
        : MathF.Min(Scalar.Clamp01(age / 0.16f), Scalar.Clamp01((current.Duration - age) / 0.45f));

    /// <summary>The slide-in offset, 100 units at the start.</summary>
    public float SlideOffset
    {
        get
        {
            // Cubic ease-out over 0.3 s: at 0.15 s k is 0.5 and the offset is 12.5, and from 0.3 s
            // on it is 0.
            var k = 1f - Scalar.Clamp01(age / 0.3f);
            return 100f * k * k * k;
        }
    }

    public static Rgba Ink(Receipt receipt) =>
        receipt.unlock ? new Rgba(0.95f, 0.77f, 0.41f, 1f) : receipt.discovery ? new Rgba(0.76f, 0.87f, 0.83f, 1f) : new Rgba(0.95f, 0.88f, 0.69f, 1f);

    private static string Heading(Receipt receipt) =>
        receipt.args != null ? BraskLocalization.F(receipt.key, receipt.args) : BraskLocalization.T(receipt.key, null);

    private Texture? Portrait(string? id) => id != null && icons.TryGetValue(id, out var t) ? t : null;

    protected override void OnTick()
    {
        // Returning before any timer moves freezes the card, so a pause menu does not use up its
        // display time.
        if (Hidden)
        {
            return;
        }

        var ending = Ending;
        // Cuts off a codex or bonus card when the ending begins. With current and gap cleared, a
        // waiting unlock can start in this same tick.
        if (ending && current != null && !current.unlock)
        {
            current = null;
            voice?.Stop();
            gap = 0f;
        }

        var dt = Clock.Delta;
        if (current == null)
        {
            // The tick that uses up the gap still returns, so the next card starts on a later tick
            // at the earliest.
            if (gap > 0f)
            {
                gap -= dt;
                return;
            }

            // Holds back new cards while the player is at work in a busy room; a card already on
            // show keeps running, because this test is reached only without one.
            if (room!.busy && room.player != null && room.player.working)
            {
                return;
            }

            if (unlocks.Count > 0)
            {
                Start(unlocks.Dequeue());
            }
            else if (!ending && notices.Count > 0)
            {
                // During the ending this branch is skipped and the notices stay queued; they are
                // not dropped.
                Start(notices.Dequeue());
            }
            else
            {
                return;
            }
        }

        // Reached with a card on show, either carried over or just started, so a new card's first
        // tick already counts toward its duration.
        age += dt;
        if (age >= current!.Duration)
        {
            current = null;
            gap = 0.16f;
        }
    }

    /// <summary>
    /// Expects a receipt already taken off its queue and a non-null room, which OnTick guarantees
    /// through Hidden.
    /// </summary>
    private void Start(Receipt receipt)
    {
        current = receipt;
        age = 0f;
        PresentedCount++;
        if (voice != null)
        {
            voice.Stop();
            voice.Clip = receipt.unlock ? reveal : receipt.discovery ? register : bonus;
            voice.Volume = receipt.unlock ? 0.65f : receipt.discovery ? 0.46f : 0.42f;
            voice.Play();
        }

        if (receipt.unlock)
        {
            room!.sound?.DuckAmbience(0.8f, 0.65f);
        }

        if (!string.IsNullOrEmpty(receipt.item))
        {
            var relics = room!.Campaign.relics;
            // There is no early exit, so every desk slot holding this relic pulses. The range
            // check covers slots whose index lies outside the relic array, and an empty relic
            // place yields a null id that does not match.
            foreach (var slot in room.deskSlots)
            {
                if (slot != null && relics != null && slot.index >= 0 && slot.index < relics.Length
                    && string.Equals(relics[slot.index]?.id, receipt.item, StringComparison.Ordinal))
                {
                    slot.Pulse();
                }
            }
        }
    }

    protected override void OnRemoved()
    {
        // The event sources are reached through their types, not through this component, so
        // without this they would go on calling a removed object.
        if (subscribed)
        {
            BraskAchievements.Unlocked -= Enqueue;
            BraskCodex.Discovered -= Discovery;
            subscribed = false;
        }

        halo?.Destroy();
        soot?.Destroy();
    }

    /// <summary>White round soft spot: opacity (1 − r)^1.8.</summary>
    public static PixelTexture MakeHalo() => Upload(NewBackdrop("Warm relic spotlight"), HaloPixels());

    /// <summary>
    /// Rows of 128 texels, with u and v running from 0 to 1 so that the outer texels lie exactly on
    /// the border.
    /// </summary>
    public static Rgba8[] HaloPixels()
    {
        var pixels = new Rgba8[128 * 128];
        for (var row = 0; row < 128; row++)
        {
            for (var column = 0; column < 128; column++)
            {
                var u = column / 127f;
                var v = row / 127f;
                // Distance from the centre, 1 at the middle of each side and about 1.41 in the
                // corners. The clamp below turns those corners into 0; a negative base with the
                // power 1.8 would give NaN. Halfway out, at r = 0.5, the opacity is about 0.29.
                var r = MathF.Sqrt(Sq((2f * u) - 1f) + Sq((2f * v) - 1f));
                var a = MathF.Pow(Scalar.Clamp01(1f - r), 1.8f);
                pixels[(row * 128) + column] = new Rgba8(255, 255, 255, Rgba8.ToByte(a));
            }
        }

        return pixels;
    }

    /// <summary>Dark paper with soft edges a tenth of the size wide and a faint noise.</summary>
    public static PixelTexture MakeSoot() => Upload(NewBackdrop("Soot receipt"), SootPixels());

    /// <summary>
    /// The colour is the same in all texels; the shape and the noise live in the alpha channel
    /// alone.
    /// </summary>
    public static Rgba8[] SootPixels()
    {
        var pixels = new Rgba8[128 * 128];
        var ink = (Rgba8)new Rgba(0.035f, 0.026f, 0.016f, 1f);
        for (var row = 0; row < 128; row++)
        {
            for (var column = 0; column < 128; column++)
            {
                var u = column / 127f;
                var v = row / 127f;
                // Distance to the nearest side times ten, so t reaches 1 a tenth of the way in.
                // The next line smooths it: t = 0.25 gives 0.156, t = 0.5 gives 0.5, and both ends
                // flatten out.
                var t = Scalar.Clamp01(10f * MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v)));
                var s = (3f * t * t) - (2f * t * t * t);
                // Noise is sampled where s is above 0; the border texels get alpha 0 directly.
                pixels[(row * 128) + column] = new Rgba8(ink.r, ink.g, ink.b, s > 0f ? Rgba8.ToByte(s * (0.86f + (0.12f * Engine.Noise.Smooth(0.22f * column, 0.22f * row)))) : (byte)0);
            }
        }

        return pixels;
    }

    /// <summary>
    /// Pixels have to be written before the upload, which marks the texture unreadable.
    /// </summary>
    private static PixelTexture Upload(PixelTexture texture, Rgba8[] pixels)
    {
        texture.WritePixels8(pixels);
        texture.Upload(false, makeUnreadable: true);
        return texture;
    }

    /// <summary>
    /// The size must match the 128 by 128 arrays built by HaloPixels and SootPixels.
    /// </summary>
    private static PixelTexture NewBackdrop(string name) =>
        new(128, 128, mipmaps: false) { Name = name, Wrap = TextureWrap.Clamp };

    private static float Sq(float x) => x * x;
}
