/*
 * Queues relic procs as receipts and shows them as a short column with icon, text, count and
 * sound. Enqueue merges a proc into a live visible row or a waiting receipt of the same relic, and
 * otherwise adds a new waiting one. OnTick drops expired rows, reveals the first waiting receipt
 * when timing allows and plays due sounds. OnGuiPass draws the rows when the canvas HUD is off,
 * and TryGetVisible hands out the same content without drawing. Timing runs on unscaled time, and
 * leaving the working state empties both lists.
 */
using System.Globalization;
using Engine;
using Engine.Gui;
using Engine.Rendering;
using Engine.Text;
using Engine.Ui;

/// <summary>The relic-proc column at the right of the screen: one receipt per relic that fired, merged by relic, three rows at most.</summary>
public sealed class BraskRelicProcHUD : Component
{
    public const int StripWidth = 96;
    public const int StripHeight = 24;
    public const float RowHeight = 166f;
    public const float Lifetime = 1.75f;

    private readonly List<Receipt> visible = [];
    private readonly List<Receipt> pending = [];
    private readonly Dictionary<string, Texture?> icons = [];
    private HalvBraskRoom? room;
    private PixelTexture? soot;
    private OverlayStyle? amount;
    private OverlayStyle? countBadge;
    private FontAsset? styleFont;
    private float nextReveal;
    private float nextSound;

    /// <summary>One row of the column.</summary>
    public sealed class Receipt
    {
        public BraskItemDefinition? item;
        public BraskProc latest = new();
        public Texture? icon;
        public double gain;
        public int count;
        public float born;
        /// <summary>
        /// While the receipt waits, this is its earliest reveal time; once visible, it is the
        /// moment its pop starts and its sound falls due.
        /// </summary>
        public float pulse;
        public float expires;
        public float y;
        public bool sound;
        internal string? text;
        /// <summary>
        /// Cache key for the gain text: it is compared with gain so the string is rebuilt only
        /// after the sum changes.
        /// </summary>
        internal double textGain = double.NaN;
        internal string? countText;
        internal int textCount;
    }

    public int ReceivedCount { get; private set; }

    public int MergedCount { get; private set; }

    public int VisibleCount => visible.Count;

    public int PendingCount => pending.Count;

    public IReadOnlyList<Receipt> Visible => visible;

    public IReadOnlyList<Receipt> Pending => pending;

    public PixelTexture? Soot => soot;

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        icons.Clear();
        foreach (var item in BraskEconomy.Data.items ?? [])
        {
            if (!string.IsNullOrEmpty(item?.id))
            {
                icons[item.id] = Assets.Load<Texture>("Brask/RelicPortraits/" + item.id);
            }
        }

        // The strip is kept across repeated calls and built again only after OnRemoved has
        // destroyed it.
        soot ??= BuildStrip();
    }

    protected override void OnRemoved()
    {
        soot?.Destroy();
        soot = null;
    }

    /// <summary>The dark backing strip of a row: soft at the top, bottom and both ends, faintly mottled.</summary>
    public static PixelTexture BuildStrip()
    {
        var strip = new PixelTexture(StripWidth, StripHeight, mipmaps: false) { Name = "Relic proc soot", Wrap = TextureWrap.Clamp, NotSaved = true };
        var pixels = new Rgba8[StripWidth * StripHeight];
        Span<float> ends = stackalloc float[StripWidth];
        for (var column = 0; column < StripWidth; column++)
        {
            // Fades in over 18 columns on the left and out over 9 on the right. The 95 here and
            // the 23 below are the last column and row, so they must change with StripWidth and
            // StripHeight.
            ends[column] = S(column / 18f) * S((95 - column) / 9f);
        }

        for (var row = 0; row < StripHeight; row++)
        {
            // Full strength is reached four rows in from the top or bottom; two rows in, S(0.5)
            // gives half of 0.79.
            var edge = S(Math.Min(row, 23 - row) * 0.25f) * 0.79f;
            for (var column = 0; column < StripWidth; column++)
            {
                var a = ends[column] == 0f || edge == 0f ? 0f : edge * ends[column] * (0.87f + (0.13f * Noise.Smooth(column * 0.6f, row * 0.9f)));
                pixels[(row * StripWidth) + column] = new Rgba(0.025f, 0.023f, 0.018f, a).ToRgba8();
            }
        }

        strip.WritePixels8(pixels);
        strip.Upload();
        return strip;
    }

    /// <summary>
    /// Smoothstep with a clamped input: 0.25 gives about 0.156, 0.5 gives 0.5, and the slope is
    /// flat at both ends.
    /// </summary>
    private static float S(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - (2f * x));
    }

    /// <summary>
    /// Adds one proc to the column. An item without a definition is dropped before it is counted.
    /// </summary>
    public void Enqueue(BraskProc proc)
    {
        var definition = BraskEconomy.Item(proc.item);
        if (definition == null)
        {
            return;
        }

        var now = Clock.UnscaledTime;
        ReceivedCount++;
        Receipt? receipt = null;
        foreach (var r in visible)
        {
            // A row past its expiry may still be listed until the next tick. It is not revived;
            // the proc goes to the waiting list instead.
            if (r.item?.id == proc.item && r.expires > now)
            {
                receipt = r;
                break;
            }
        }

        if (receipt == null)
        {
            foreach (var r in pending)
            {
                if (r.item?.id == proc.item)
                {
                    receipt = r;
                    break;
                }
            }
        }

        if (receipt != null)
        {
            MergedCount++;
        }
        else
        {
            receipt = new Receipt { item = definition, icon = icons.GetValueOrDefault(proc.item!) };
            pending.Add(receipt);
        }

        // The receipt keeps its own copy of the newest proc, so message and secondary icon follow
        // the latest one while gain and count accumulate.
        receipt.latest = new BraskProc(proc.item, proc.text, proc.before, proc.after) { secondaryItem = proc.secondaryItem };
        // A proc that lowers the value adds nothing, so the sum never shrinks: 100 to 150 adds 50,
        // and 150 to 100 adds 0.
        receipt.gain += Math.Max(0, proc.after - proc.before);
        receipt.count++;
        receipt.sound = true;
        // Each merge pushes a waiting receipt's reveal to 0.1 s after the newest proc, so a burst
        // gathers into one row. A visible row pops again at that time and lives on for another
        // full Lifetime.
        receipt.pulse = now + 0.1f;
        receipt.expires = now + Lifetime;
    }

    /// <summary>
    /// Empties the lists, counters and timers but keeps the loaded icons and the strip, so the
    /// column can go on without Initialize.
    /// </summary>
    public void Clear()
    {
        visible.Clear();
        pending.Clear();
        nextReveal = 0f;
        nextSound = 0f;
        ReceivedCount = 0;
        MergedCount = 0;
    }

    private bool Showing => room != null && room.player != null && room.player.working && !room.runComplete;

    protected override void OnTick()
    {
        if (!Showing)
        {
            if (visible.Count > 0 || pending.Count > 0)
            {
                Clear();
            }

            return;
        }

        var now = Clock.UnscaledTime;
        // Runs backwards because RemoveAt shifts the later rows down.
        for (var i = visible.Count - 1; i >= 0; i--)
        {
            if (now >= visible[i].expires)
            {
                visible.RemoveAt(i);
            }
        }

        // Reveals are at least 0.16 s apart and in queue order. New rows enter at index 0, so the
        // last row is the oldest; with three rows up it must have been shown for 0.72 s before it
        // is pushed out, even if it has not expired.
        if (pending.Count > 0 && now >= nextReveal && now >= pending[0].pulse
            && !(visible.Count >= 3 && now - visible[^1].born < 0.72f))
        {
            if (visible.Count >= 3)
            {
                visible.RemoveAt(visible.Count - 1);
            }

            var next = pending[0];
            pending.RemoveAt(0);
            // Timing restarts at the reveal, so time spent waiting does not shorten the row's
            // life, and the pop and sound begin now.
            next.born = next.pulse = now;
            next.expires = now + Lifetime;
            next.y = 0f;
            visible.Insert(0, next);
            nextReveal = now + 0.16f;
        }

        for (var i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            r.y = RowHeight * i;
            if (!r.sound || now < r.pulse)
            {
                continue;
            }

            // A sound more than 0.16 s late is dropped rather than played out of step with its
            // pop. Sounds keep 0.15 s apart, so of several rows due together the later ones may
            // stay silent.
            if (now - r.pulse > 0.16f)
            {
                r.sound = false;
            }
            else if (now >= nextSound)
            {
                // The second argument is 0, 1 or 2 for a count of one, two, or three and more.
                room!.sound?.PlayRelicProc(r.item?.name ?? string.Empty, Math.Min(r.count - 1, 2));
                r.sound = false;
                nextSound = now + 0.15f;
            }
        }
    }

    /// <summary>The receipt's text: a gold gain for the coin-like relics, a fixed line for a few, else its message.</summary>
    public static string EffectText(Receipt r)
    {
        var id = r.item?.id;
        if (id is "coin" or "mold" or "bell" or "knot" or "shard" && r.gain > 0)
        {
            // Reuses the string while the gain is unchanged, since this runs for each row on each
            // paint. A listed relic without gain falls through to its message below.
            if (r.text == null || !r.textGain.Equals(r.gain))
            {
                r.textGain = r.gain;
                r.text = "+" + BraskEnhancementBalance.Money(r.gain) + " G";
            }

            return r.text;
        }

        return id switch
        {
            "star" => BraskLocalization.T("ui.break_risk"),
            "still" or "hold" or "echo" => BraskLocalization.T("ui.fa1aeace32"),
            _ => r.latest.text ?? string.Empty,
        };
    }

    public static Rgba Tint(int rarity) => rarity switch
    {
        <= 0 => new Rgba(0.92f, 0.76f, 0.44f, 1f),
        1 => new Rgba(0.75f, 0.85f, 0.78f, 1f),
        _ => new Rgba(0.88f, 0.7f, 0.98f, 1f),
    };

    private static string CountText(Receipt r)
    {
        if (r.count < 2)
        {
            return string.Empty;
        }

        if (r.countText == null || r.textCount != r.count)
        {
            r.textCount = r.count;
            r.countText = "\u00d7" + r.count.ToString(CultureInfo.InvariantCulture);
        }

        return r.countText;
    }

    /// <summary>
    /// Returns one row's content for display elsewhere. The outputs are blanked first, so a false
    /// result leaves an empty row with alpha 0.
    /// </summary>
    public bool TryGetVisible(int index, out Texture? icon, out string effectText, out string countText, out Rgba tint, out float alpha)
    {
        icon = null;
        effectText = string.Empty;
        countText = string.Empty;
        tint = Rgba.White;
        alpha = 0f;
        // The unsigned cast turns a negative index into a huge one, so a single comparison covers
        // both ends.
        if ((uint)index >= (uint)visible.Count || BraskLanguageMenu.IsOpen || !Showing)
        {
            return false;
        }

        var r = visible[index];
        // Fades over the last 0.3 s: with 0.15 s left alpha is 0.5. At 0.01 or less the row counts
        // as gone.
        var a = (r.expires - Clock.UnscaledTime) / 0.3f;
        if (a < 0f)
        {
            return false;
        }

        a = Math.Min(a, 1f);
        if (a <= 0.01f)
        {
            return false;
        }

        alpha = a;
        icon = r.icon;
        effectText = EffectText(r);
        countText = CountText(r);
        tint = Tint(r.item?.rarity ?? 0);
        return true;
    }

    protected override void OnGuiPass()
    {
        if (BraskHud.UseCanvas || Overlay.Event.Kind != OverlayEventKind.Paint || BraskLanguageMenu.IsOpen || !Showing || visible.Count == 0)
        {
            return;
        }

        var matrix = Overlay.Matrix;
        var colour = Overlay.Colour;
        var depth = Overlay.Depth;
        var s = Math.Min(Overlay.ScreenWidth / 1920f, Overlay.ScreenHeight / 1080f);
        // Rows are laid out in units of a 1920 by 1080 screen, starting 470 units from the right
        // edge. At 1280 by 720 the scale is 2/3, so the column starts near x 967 and y 306.
        // Matrix, colour and depth are shared overlay state and are put back after drawing.
        Overlay.Matrix = Overlay.TranslateScale(new Vec2(Overlay.ScreenWidth - (470f * s), 0.425f * Overlay.ScreenHeight), s, s);
        Overlay.Depth = -5;
        Styles();
        var now = Clock.UnscaledTime;
        foreach (var r in visible)
        {
            DrawRow(r, now);
        }

        Overlay.Matrix = matrix;
        Overlay.Colour = colour;
        Overlay.Depth = depth;
    }

    private void Styles()
    {
        var font = room?.interfaceFont;
        // Styles are rebuilt only when the room's font changes. DrawRow relies on them, so this
        // method must run first in the pass.
        if (amount != null && ReferenceEquals(font, styleFont))
        {
            return;
        }

        styleFont = font;
        amount = new OverlayStyle(Overlay.Theme.Label)
        {
            Font = font,
            FontSize = 42,
            FontStyle = FontStyle.Normal,
            Alignment = TextAlign.MiddleLeft,
            TextClip = TextClipping.Clip,
            Wraps = true,
        };
        countBadge = new OverlayStyle(amount) { FontSize = 23, Alignment = TextAlign.MiddleRight, Wraps = false };
    }

    private void DrawRow(Receipt r, float now)
    {
        var age = Math.Max(0f, now - r.pulse);
        // The pop is zero at age 0 and from 0.24 s on; at 0.12 s it is about 0.24. It drives the
        // icon size, icon lift and text size.
        var hit = MathF.Exp(-12f * age) * MathF.Sin(Math.Min(age / 0.24f, 1f) * MathF.PI);
        var slideBase = 1f - Math.Min(age / 0.13f, 1f);
        // The row slides in from 48 units to the right with a quadratic ease: 12 units remain
        // halfway, none after 0.13 s.
        var slide = slideBase * slideBase * 48f;
        var fade = Math.Clamp((r.expires - now) / 0.3f, 0f, 1f);
        var y = r.y;
        if (soot != null)
        {
            Overlay.Colour = new Rgba(1f, 1f, 1f, 0.72f * fade);
            Overlay.Picture(new Rect2(65f + slide, y + 24f, 385f, 104f), soot);
        }

        Overlay.Colour = new Rgba(1f, 1f, 1f, fade);
        if (r.icon != null)
        {
            var size = (1f + (0.22f * hit)) * 164f;
            // Half the size is subtracted so the icon grows around its centre instead of its
            // corner.
            Overlay.Picture(new Rect2(76f + slide - (size / 2f), y + 75f - (5f * hit) - (size / 2f), size, size), r.icon);
        }

        var text = EffectText(r);
        // Over 16 characters start at 27, 12 to 16 at 32, shorter ones at 42. The style is shared
        // by the rows, so its size is set afresh for each.
        var baseSize = text.Length > 16 ? 27 : text.Length < 12 ? 42 : 32;
        amount!.FontSize = (int)Math.Round((1f + (0.12f * hit)) * baseSize, MidpointRounding.ToEven);
        // Shrinks one point at a time until the wrapped text fits the 82-unit box, stopping at 18
        // even if it is still too tall.
        while (amount.FontSize > 18 && amount.HeightAt(text, 290f) > 82f)
        {
            amount.FontSize--;
        }

        var second = r.latest.secondaryItem;
        if (!string.IsNullOrEmpty(second) && icons.TryGetValue(second, out var secondIcon) && secondIcon != null)
        {
            Overlay.Picture(new Rect2(110f + slide, y + 91f, 46f, 46f), secondIcon);
        }

        var box = new Rect2(166f + slide, y + 38f, 290f, 82f);
        Overlay.Colour = new Rgba(0f, 0f, 0f, 0.9f * fade);
        Overlay.Label(new Rect2(box.x + 2f, box.y + 3f, box.width, box.height), text, amount);
        var tint = Tint(r.item?.rarity ?? 0);
        Overlay.Colour = new Rgba(tint.r, tint.g, tint.b, fade);
        Overlay.Label(box, text, amount);
        if (r.count >= 2)
        {
            Overlay.Colour = new Rgba(0.93f, 0.89f, 0.78f, 0.9f * fade);
            Overlay.Label(new Rect2(102f + slide, y + 116f, 56f, 32f), CountText(r), countBadge);
        }
    }
}
