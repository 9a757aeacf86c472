/*
 * Compares two decks row by row: the common one of the run and the current one, which follows an
 * unbroken sword on the anvil. OnTick calls Refresh, which fills both decks, while Show takes the
 * current deck from its caller; both then go through Redraw. Redraw returns early when nothing it
 * depends on has changed, and otherwise sets totals, marks, inks, marker and the two text lines.
 * Prepare has to run before it, because it collects the visuals and the authored colours that
 * Redraw uses.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Text;

/// <summary>
/// The draw table on the wall: five rows of ticket marks, one per outcome, showing the deck of the sword on
/// the anvil against the run's common deck and the baseline, with crosses for removed and pluses for added
/// tickets. The sword's own changes are written in purple over the run's.
/// </summary>
public class BraskTicketPaper : Component
{
    public const int Rows = 5;
    public const int Columns = 32;
    public const string HeadingName = "추 첨 표";
    public const string LegendName = "× 지움    + 추가";
    public const string MarkerName = "Current sword marker";

    /// <summary>The purple ink of the sword's own changes.</summary>
    public static readonly Rgba SwordInk = new(0.18f, 0.012f, 0.38f, 1f);

    /// <summary>The deck of a run without relics.</summary>
    public static readonly int[] Baseline = [9, 2, 5, 12, 2];

    public HalvBraskRoom? room;
    public WorldText?[] totals = new WorldText?[Rows];
    public WorldText? summary;
    public WorldText? weight;
    /// <summary>
    /// Flat grids stored row by row: the mark in row i, column j is at i * Columns + j, so row 2,
    /// column 3 is index 67.
    /// </summary>
    public Entity?[] tickets = new Entity?[Rows * Columns];
    public Entity?[] crosses = new Entity?[Rows * Columns];
    public Entity?[] additions = new Entity?[Rows * Columns];

    private readonly double[] current = new double[Rows];
    private readonly double[] common = new double[Rows];
    /// <summary>
    /// Starting at -1, like the language and ranks below, makes the first Redraw differ from the
    /// remembered state and draw in full.
    /// </summary>
    private readonly double[] previous = [-1, -1, -1, -1, -1];
    private readonly double[] previousCommon = [-1, -1, -1, -1, -1];
    private int previousLanguage = -1;
    private int previousSeal = -1;
    private int previousGrudge = -1;
    private bool previousSword;
    private Visual[]?[]? crossInk;
    private Visual?[]? additionInk;
    private Rgba[]? totalColors;
    private OverrideBlock? purple;
    private WorldText? heading;
    private WorldText? legend;
    private WorldText? currentSword;
    private bool prepared;

    /// <summary>The marker naming the current sword beside the heading.</summary>
    public WorldText? CurrentSwordLabel => currentSword;

    /// <summary>The deck shown now (sword on the anvil, else the run).</summary>
    public IReadOnlyList<double> Current => current;

    public OverrideBlock? PurpleBlock => purple;

    protected override void OnTick()
    {
        if (room != null)
        {
            Refresh(room.Campaign);
        }
    }

    /// <summary>Redraws the table when the decks, the language, the seal, the grudge or the sword changed.</summary>
    public void Refresh(BraskCampaign campaign)
    {
        if (campaign == null)
        {
            return;
        }

        Prepare();
        BraskEconomy.FillDeck(campaign, common);
        var anvil = room?.OnAnvil;
        // A sword that is broken or not placed on the anvil counts as none; the deck is then
        // filled without a sword or fever, and the purple ink and the marker stay off.
        var sword = anvil != null && !anvil.broken && anvil.place == HalvSword.Place.Anvil ? anvil : null;
        BraskEconomy.FillTicketDeck(sword, campaign, sword != null && room!.InFever, current);
        Redraw(campaign, sword != null);
    }

    /// <summary>Redraws with a given sword deck, as a sword on the anvil would give it.</summary>
    internal void Show(BraskCampaign campaign, double[] deck, bool sword)
    {
        Prepare();
        BraskEconomy.FillDeck(campaign, common);
        // The deck needs at least Rows entries, or AsSpan throws. While a room is set, the next
        // tick's Refresh replaces what is shown here.
        deck.AsSpan(0, Rows).CopyTo(current);
        Redraw(campaign, sword);
    }

    private void Redraw(BraskCampaign campaign, bool shown)
    {
        var seal = campaign.Rank("seal");
        // Tickets count as 0 without the grudge rank, so a change in their number then neither
        // shows nor triggers a redraw.
        var grudge = campaign.Rank("grudge") > 0 ? campaign.grudgeTickets : 0;
        var language = BraskLocalization.Version;
        // Every input of the drawing has to be part of this test; a new one left out would not
        // show until something else changed.
        if (language == previousLanguage && seal == previousSeal && grudge == previousGrudge && shown == previousSword
            && Same(current, previous) && Same(common, previousCommon))
        {
            return;
        }

        previousLanguage = language;
        previousSeal = seal;
        previousGrudge = grudge;
        previousSword = shown;
        current.CopyTo(previous, 0);
        common.CopyTo(previousCommon, 0);
        UpdateMarker(shown);
        var sum = 0d;
        for (var i = 0; i < Rows; i++)
        {
            sum += current[i];
            if (At(totals, i) is { } total)
            {
                total.Text = current[i].ToString("0", CultureInfo.InvariantCulture);
                // Purple marks only rows where the sword differs from the run; otherwise the
                // captured colour is put back, which also undoes an earlier purple.
                total.Color = shown && current[i] != common[i] ? SwordInk : totalColors![i];
            }

            // The row must be long enough for the baseline, the run and the sword, since tickets
            // that were taken away still appear, crossed out. Columns beyond 32 have no mark,
            // while the total still gives the full number.
            var cap = Math.Max(Baseline[i], common[i]);
            var all = Math.Max(cap, current[i]);
            for (var j = 0; j < Columns; j++)
            {
                var k = (i * Columns) + j;
                SetActive(At(tickets, k), j < all);
                // With baseline 9, common 11 and current 8, eleven tickets show and columns 8 to
                // 10 are crossed.
                SetActive(At(crosses, k), current[i] <= j && j < cap);
                // A plus means above the baseline or above the run. With baseline 9, common 7 and
                // current 10, columns 7 to 9 get one: the sword restores two tickets and adds a
                // third.
                SetActive(At(additions, k), j < current[i] && (j >= Baseline[i] || j >= common[i]));
                // Only the sword's part is purple, that is columns the run has and the sword
                // lacks. With baseline 9 and both decks at 7, columns 7 and 8 are crossed in their
                // own ink. Null is passed for such marks, so purple from an earlier redraw is not
                // kept.
                var crossBlock = shown && current[i] <= j && j < common[i] ? purple : null;
                foreach (var ink in crossInk![k] ?? [])
                {
                    ink.ApplyOverrides(crossBlock);
                }

                additionInk![k]?.ApplyOverrides(shown && common[i] <= j && j < current[i] ? purple : null);
            }
        }

        if (summary != null)
        {
            summary.Text = BraskLocalization.F("template.ticket_total", sum.ToString("0", CultureInfo.InvariantCulture));
        }

        if (weight != null)
        {
            var line = seal >= 1 ? BraskLocalization.T("ui.8becf7224b", null) + "0.9" : string.Empty;
            if (grudge > 0)
            {
                // The separator is added only when the seal text already stands before it.
                line += (line.Length > 0 ? "  ·  " : string.Empty) + BraskLocalization.F("template.ticket_paper", grudge);
            }

            weight.Text = line;
        }
    }

    private void Prepare()
    {
        if (prepared)
        {
            return;
        }

        prepared = true;
        // Sets both property names, so the tint reaches shaders that use either one.
        purple = new OverrideBlock().SetColor("_BaseColor", SwordInk).SetColor("_Color", SwordInk);
        crossInk = new Visual[]?[Rows * Columns];
        additionInk = new Visual?[Rows * Columns];
        for (var k = 0; k < Rows * Columns; k++)
        {
            // Includes inactive children, because crosses may be switched off when this runs.
            crossInk[k] = At(crosses, k)?.InChildrenAll<Visual>(true).ToArray();
            // Only the child of this name is recoloured; an addition without it keeps its own
            // look.
            additionInk[k] = At(additions, k)?.Xform.FindChild("Green wash")?.Entity.Get<Visual>();
        }

        totalColors = new Rgba[Rows];
        for (var i = 0; i < Rows; i++)
        {
            // Read before the first Redraw, which may turn a total purple; reading later could
            // take that purple for the authored colour.
            totalColors[i] = At(totals, i)?.Color ?? Rgba.White;
        }

        // Looks under this component first, then through all descendants by exact name, inactive
        // ones included. Without a heading no marker is made, and UpdateMarker returns at once.
        heading = Xform.Find(HeadingName)?.Entity.Get<WorldText>() ?? FindNamed(HeadingName);
        legend = Xform.Find(LegendName)?.Entity.Get<WorldText>() ?? FindNamed(LegendName);
        if (heading != null)
        {
            var marker = new Entity(MarkerName, Xform);
            currentSword = marker.Add<WorldText>();
            currentSword.Anchor = TextPivot.MiddleLeft;
            currentSword.FontSize = heading.FontSize;
            currentSword.Style = FontStyle.Normal;
            currentSword.Color = SwordInk;
            marker.SelfActive = false;
        }
    }

    private WorldText? FindNamed(string name)
    {
        foreach (var text in Entity.InChildrenAll<WorldText>(true))
        {
            if (string.Equals(text.Name, name, StringComparison.Ordinal))
            {
                return text;
            }
        }

        return null;
    }

    private void UpdateMarker(bool shown)
    {
        if (currentSword == null || heading == null)
        {
            return;
        }

        SetActive(currentSword.Entity, shown);
        if (!shown)
        {
            return;
        }

        // Font and material are taken from the heading on each update, so the marker follows later
        // changes to them.
        currentSword.Font = BraskDisplayFont.Resolve(heading.Font);
        currentSword.Renderer.Material = heading.Renderer.Material;
        currentSword.Text = BraskLocalization.T("ticket.current_sword", null);
        // Back to full size before measuring; otherwise a shrink from an earlier text would carry
        // over.
        currentSword.CharacterSize = 0.0064f;
        var h = heading.Xform.LocalPosition;
        // The heading's right edge in its parent's frame plus a gap. Heading, legend and marker
        // positions are used together here, so they need the same parent.
        var x = h.x + (heading.LocalBounds.Max.x * heading.Xform.LocalScale.x) + 0.025f;
        currentSword.Xform.LocalPosition = new Vec3(x, h.y, h.z);
        // The free width up to the legend, less the same gap, with 0.5 standing in for a missing
        // legend. This local hides the field of the same name.
        var room = (legend != null ? legend.Xform.LocalPosition.x : 0.5f) - 0.025f - x;
        var measured = currentSword.Size.Width;
        if (measured > room && measured > 0f)
        {
            // Scales the text to the free width: measured 0.25 in a space of 0.2 gives a factor of
            // 0.8 and a size of 0.00512. The floor of 0.04 keeps the factor positive when no space
            // is left.
            currentSword.CharacterSize *= MathF.Max(room, 0.04f) / measured;
        }
    }

    private static bool Same(double[] a, double[] b)
    {
        // Compares exactly, so any change in a count, even a fraction, leads to a redraw. Both
        // arrays must have the same length.
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }

        return true;
    }

    private static T? At<T>(T?[]? array, int i)
        where T : class => array != null && i >= 0 && i < array.Length ? array[i] : null;

    private static void SetActive(Entity? e, bool on)
    {
        if (e != null && e.SelfActive != on)
        {
            e.SelfActive = on;
        }
    }
}
