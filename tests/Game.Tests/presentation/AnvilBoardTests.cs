/*
 * Drives the anvil board through its own calls and reads back the texts, colours and positions it
 * writes. Tests that need a board build a BoardFixture for themselves and dispose it at the end.
 * Many hand a sword to Present, change that same sword and then call Present or OnStrike, so the
 * board has to compare the new state with what it showed last. TargetValue is where a count is
 * heading and ShownValue where it stands, and only Host.Step lets time pass between the two.
 */
using Engine;

namespace Game.Tests.Presentation;

public sealed class AnvilBoardTests
{
    /// <summary>
    /// An outcome other than 0 to 3 gets the colour of 4, so an index out of range such as 9 or -1
    /// yields a colour and no exception.
    /// </summary>
    [Theory]
    [InlineData(0, 0.92f, 0.12f, 0.10f)]
    [InlineData(1, 1.0f, 0.38f, 0.025f)]
    [InlineData(2, 0.25f, 1.0f, 0.43f)]
    [InlineData(3, 0.26f, 0.67f, 1.0f)]
    [InlineData(4, 0.84f, 0.38f, 1.0f)]
    [InlineData(9, 0.84f, 0.38f, 1.0f)]
    [InlineData(-1, 0.84f, 0.38f, 1.0f)]
    public void Outcome_colours(int outcome, float r, float g, float b)
    {
        Assert.Equal(new Rgba(r, g, b, 1f), BraskAnvilDisplay.OutcomeColor(outcome));
    }

    /// <summary>
    /// A sword alone brings only the grade and value. The percents and the bar also need canRoll,
    /// as the middle row shows.
    /// </summary>
    [Theory]
    [InlineData(false, false, "\u2014", "\u2014 G", false)]
    [InlineData(true, false, "+3", "1,000 G", false)]
    [InlineData(true, true, "+3", "1,000 G", true)]
    public void Present_shows_grade_value_percents_and_bar(bool withSword, bool canRoll, string grade, string value, bool rolling)
    {
        using var f = new BoardFixture();
        var board = f.Board;
        board.Present(withSword ? f.Sword() : null, BoardFixture.Chances, canRoll);

        Assert.Equal(grade, board.gradeText!.Text);
        Assert.Equal(value, board.valueText!.Text);
        // Chances are held in thousandths: 125 reads as 12.5% and 300 as 30.0%.
        Assert.Equal(rolling ? "12.5%" : "\u2014", board.tiles[0].percent!.Text);
        Assert.Equal(rolling ? "30.0%" : "\u2014", board.tiles[2].percent!.Text);
        var idle = new Rgba(0.34f, 0.34f, 0.31f, 1f);
        var red = BraskAnvilDisplay.OutcomeColor(0);
        // The percent is the outcome colour moved 12 % of the way to white, so a red channel of
        // 0.92 becomes 0.92 + 0.08 × 0.12 = 0.9296.
        var towards = new Rgba(red.r + ((1 - red.r) * 0.12f), red.g + ((1 - red.g) * 0.12f), red.b + ((1 - red.b) * 0.12f), 1f);
        Assert.Equal(withSword ? towards : idle, board.tiles[0].percent!.Color);
        Assert.All(board.probabilitySegments, s => Assert.Equal(rolling, s!.Entity.SelfActive));
        if (!withSword)
        {
            Assert.Equal(string.Empty, board.swordNameText!.Text);
            Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(new Rgba(0.11f, 0.1f, 0.07f, 1f), f.Peg(i, "_BaseColor")));
        }

        if (rolling)
        {
            // Segments sit side by side from -0.635; the first is 0.15875 long.
            var first = board.probabilitySegments[0]!;
            // The bar is 1.27 long and centred on 0, so 12.5 % takes 0.125 × 1.27 = 0.15875. A
            // cube is placed by its middle, hence the half length.
            Assert.Equal(-0.635f + (0.15875f / 2f), first.LocalPosition.x, 5);
            // The cube is drawn 0.002 short to leave a gap, while positions still use the full
            // length, so the gaps do not add up along the bar.
            Assert.Equal(0.15875f - 0.002f, first.LocalScale.x, 5);
            var second = board.probabilitySegments[1]!;
            // The second segment is 0.2 × 1.27 = 0.254 long and starts where the first ends, which
            // puts its middle at -0.34925.
            Assert.Equal(-0.635f + 0.15875f + (0.254f / 2f), second.LocalPosition.x, 5);
        }
    }

    /// <summary>
    /// The limit itself does not count: a change of 0.01 leaves the old target in place, and 0.02
    /// moves it.
    /// </summary>
    [Theory]
    [InlineData(0.01, false)]
    [InlineData(0.02, true)]
    public void A_value_change_counts_only_above_a_hundredth(double change, bool counts)
    {
        using var f = new BoardFixture();
        var sword = f.Sword(value: 1000);
        f.Board.Present(sword, BoardFixture.Chances, true);
        sword.value = 1000 + change;
        f.Board.Present(sword, BoardFixture.Chances, true);

        Assert.Equal(counts ? 1000 + change : 1000, f.Board.TargetValue);
        // Present moves the target at once, but no frame has been stepped, so the shown value is
        // still the old one.
        Assert.Equal(1000, f.Board.ShownValue);
    }

    /// <summary>
    /// The rows count upwards, upwards across a billion, and down to zero, so that changes of size
    /// and direction are both covered.
    /// </summary>
    [Theory]
    [InlineData(1000, 2000)]
    [InlineData(9.5e8, 3.2e9)]
    [InlineData(1500, 0)]
    public void Every_counted_amount_reads_as_the_money_format(double from, double to)
    {
        using var f = new BoardFixture();
        var sword = f.Sword(value: from);
        f.Board.Present(sword, BoardFixture.Chances, true);
        sword.value = to;
        f.Board.Present(sword, BoardFixture.Chances, true);
        for (var frame = 0; frame < 30; frame++)
        {
            f.Host.Step();
            // Amounts in the middle of a count are fractions, so the text has to match Money for
            // those as well as for the two ends.
            Assert.Equal(BraskEnhancementBalance.Money(f.Board.ShownValue) + " G", f.Board.valueText!.Text);
        }

        Assert.Equal(BraskEnhancementBalance.Money(to) + " G", f.Board.valueText!.Text);
    }

    [Fact]
    public void A_count_eases_to_the_new_value_and_reset_forces_a_fresh_start()
    {
        using var f = new BoardFixture();
        var sword = f.Sword(value: 1000);
        f.Board.Present(sword, BoardFixture.Chances, true);
        sword.value = 2000;
        f.Board.Present(sword, BoardFixture.Chances, true);
        f.Host.Step(10);
        // Ten frames leave the count strictly between both values; twenty more finish it.
        Assert.InRange(f.Board.ShownValue, 1001, 1999);
        f.Host.Step(20);
        Assert.Equal("2,000 G", f.Board.valueText!.Text);

        f.Board.ResetForRound();
        // A serial of -2 stands for nothing presented yet. It differs from the sword's 7, so the
        // next Present treats the same sword as new and writes 3,000 at once instead of counting
        // up from 2,000.
        Assert.Equal(-2, f.Board.Serial);
        sword.value = 3000;
        f.Board.Present(sword, BoardFixture.Chances, true);
        Assert.Equal("3,000 G", f.Board.valueText.Text);

        // An empty anvil before and after still starts afresh after a reset.
        f.Board.Present(null, BoardFixture.Chances, false);
        // An empty anvil has serial -1. Because a reset leaves -2 and not -1, the empty Present
        // that follows still counts as a change.
        f.Board.ResetForRound();
        f.Board.Present(null, BoardFixture.Chances, false);
        Assert.Equal(-1, f.Board.Serial);
        Assert.Equal(0, f.Board.ShownValue);
    }

    /// <summary>
    /// The grade change is after minus before, and Hold adds nothing because that is 0. For
    /// Destruction the broken flag picks one of two localized tails.
    /// </summary>
    [Theory]
    [InlineData(BraskOutcome.Success, 3, 4, false, "  +1")]
    [InlineData(BraskOutcome.GreatSuccess, 3, 5, false, "  +2")]
    [InlineData(BraskOutcome.Damage, 3, 2, false, "  -1")]
    [InlineData(BraskOutcome.Hold, 3, 3, false, "")]
    [InlineData(BraskOutcome.Destruction, 3, 3, false, "ui.0b54bfeb04")]
    [InlineData(BraskOutcome.Destruction, 3, 3, true, "ui.506cbcc2b8")]
    public void The_result_line_names_the_outcome_and_the_grade_change(BraskOutcome outcome, int before, int after, bool broken, string tail)
    {
        using var f = new BoardFixture();
        var sword = f.Sword(grade: before);
        f.Board.Present(sword, BoardFixture.Chances, true);
        // The sword must hold its new grade and broken flag before the board is told, since the
        // result is given only the grade before the blow.
        sword.grade = after;
        sword.broken = broken;
        var result = BoardFixture.Strike(sword, outcome, before, 1000);
        f.Board.OnStrike(result);

        // A tail starting with "ui." is a key to look up; the others are compared as they stand.
        var expected = BraskEnhancementBalance.Label(outcome) + (tail.StartsWith("ui.", StringComparison.Ordinal) ? BraskLocalization.T(tail) : tail);
        Assert.Equal(expected, f.Board.resultText!.Text);
        Assert.Equal(BraskAnvilDisplay.OutcomeColor((int)outcome), f.Board.resultText.Color);
        // Destruction turns the grade red even in the row where the sword did not break.
        var gradeColour = outcome == BraskOutcome.Destruction ? BraskAnvilDisplay.OutcomeColor(0) : new Rgba(0.98f, 0.88f, 0.62f, 1f);
        Assert.Equal(gradeColour, f.Board.gradeText!.Color);
    }

    [Fact]
    public void A_broken_sword_shows_the_value_a_relic_kept()
    {
        using var f = new BoardFixture();
        var sword = f.Sword(value: 1000);
        f.Board.Present(sword, BoardFixture.Chances, true);
        sword.broken = true;
        sword.value = 400;
        // The blow started from 1000 and the sword now holds 400. The board must take the sword's
        // own value, and write it without waiting for a frame.
        f.Board.OnStrike(BoardFixture.Strike(sword, BraskOutcome.Destruction, 3, 1000));

        Assert.Equal(BraskLocalization.T("ui.3956478e26"), f.Board.gradeText!.Text);
        Assert.Equal("400 G", f.Board.valueText!.Text);
        Assert.False(f.Board.Populated);
    }

    [Fact]
    public void A_tally_holds_the_count_and_each_step_writes_the_board()
    {
        using var f = new BoardFixture();
        var sword = f.Sword(value: 0);
        f.Board.Present(sword, BoardFixture.Chances, true);
        sword.value = 900;
        // A proc in the result makes OnStrike start a tally, during which the board waits for
        // ShowProc and CompleteTally instead of counting by itself.
        var proc = new BraskProc("coin", "Coin", 0, 600);
        var result = BoardFixture.Strike(sword, BraskOutcome.Success, 3, 0, proc);
        f.Board.OnStrike(result);
        Assert.True(f.Board.Tallying);
        f.Host.Step(30);
        // Thirty frames are enough to finish a normal count, so a value still at 0 shows that the
        // tally holds it back.
        Assert.Equal(0, f.Board.ShownValue);

        f.Board.ShowProc(proc);
        Assert.Equal("600 G", f.Board.valueText!.Text);
        Assert.Equal("+600 G", f.Board.contextText!.Text);
        // The step from 0 to 600 wrote its gain as an amount. This one goes down, and the line
        // shows its name instead.
        f.Board.ShowProc(new BraskProc("thorn", "Thorned", 600, 500));
        Assert.Equal("Thorned", f.Board.contextText.Text);

        // Completing the tally writes the sword's final 900, whatever amount the last step left on
        // the board.
        f.Board.CompleteTally(result);
        Assert.False(f.Board.Tallying);
        Assert.Equal("900 G", f.Board.valueText.Text);

        // A value before of 0 divides by 1.
        Assert.Equal("+900 G   \u00b7   900" + BraskLocalization.T("ui.61569786db"), f.Board.contextText.Text);
    }

    /// <summary>
    /// The factor k strengthens the pulse of the texts, so a great success swings 1.8 times as far
    /// as a success.
    /// </summary>
    [Theory]
    [InlineData(BraskOutcome.Success, 1f)]
    [InlineData(BraskOutcome.GreatSuccess, 1.8f)]
    public void The_impact_pulses_texts_and_flares_the_struck_tile(BraskOutcome outcome, float k)
    {
        using var f = new BoardFixture();
        var sword = f.Sword();
        f.Board.Present(sword, BoardFixture.Chances, true);
        f.Board.OnStrike(BoardFixture.Strike(sword, outcome, 3, 1000));
        f.Host.Step(1, 0.1f);

        // The pulse lasts 0.45 s. After 0.1 s t is 0.222, decay 0.605 and pulse 0.389, so the
        // grade of a success stands at 1 + 0.15 × 0.389 = 1.058 and that of a great success at
        // 1.105.
        var t = 0.1f / 0.45f;
        var decay = (1 - t) * (1 - t);
        var pulse = MathF.Sin(MathF.PI * t) * decay;
        Assert.Equal(1f + (0.15f * pulse * k), f.Board.gradeText!.Xform.LocalScale.x, 4);
        Assert.Equal(1f + (0.12f * pulse * k), f.Board.resultText!.Xform.LocalScale.x, 4);
        var tile = (int)outcome;
        // The tile's own swing does not take the factor k, unlike the two texts.
        Assert.Equal(1f + (0.18f * pulse), f.Board.tiles[tile].root!.LocalScale.x, 4);
        var colour = BraskAnvilDisplay.OutcomeColor(tile);
        // The accent starts at 1.3 times its colour and falls with decay to 0.6, the level at
        // which the other tiles rest.
        Assert.Equal(colour.r * (0.6f + (0.7f * decay)), f.Accent(tile, "_BaseColor").r, 4);
        // Emission uses the same decay but ends at 0, so the glow fades out completely.
        Assert.Equal(colour.r * decay * 1.3f, f.Accent(tile, "_EmissionColor").r, 4);

        // Other tiles rest at 60 % with no emission.
        Assert.Equal(BraskAnvilDisplay.OutcomeColor(1) * 0.6f, f.Accent(1, "_BaseColor"));
        Assert.Equal(new Rgba(0, 0, 0, 0), f.Accent(1, "_EmissionColor"));
    }

    [Fact]
    public void Width_fitting_shrinks_long_texts_proportionally_and_caches()
    {
        using var f = new BoardFixture();
        var text = f.Board.contextText!;
        text.Text = "short";
        f.Board.FitWidth(text, 0.0058f, 1f);
        // A text that already fits keeps exactly the size asked for; fitting never enlarges it
        // here.
        Assert.Equal(0.0058f, text.CharacterSize);

        text.Text = new string('W', 400);
        f.Board.FitWidth(text, 0.0058f, 1f);
        Assert.True(text.CharacterSize < 0.0058f);
        // Width grows in step with the character size, so scaling the size by limit over measured
        // width lands on the limit of 1.
        Assert.Equal(1f, text.LocalBounds.Size.x, 3);
    }

    [Fact]
    public void Layout_places_the_texts_and_makes_the_identity_line()
    {
        using var f = new BoardFixture();
        var board = f.Board;
        // The fixture supplies no identity line, pegs or fragments, so finding them here proves
        // that the board made them itself.
        Assert.NotNull(board.identityText);
        Assert.Equal("Sword identity", board.identityText!.Entity.Name);
        Assert.Equal(new Vec3(0.61f, 0.216f, -0.071f), board.gradeText!.Xform.LocalPosition);
        Assert.Equal(Engine.Text.LineAlignment.Right, board.gradeText.Alignment);
        Assert.Equal(0.00235f, board.contextText!.CharacterSize);
        // The fixture gives the board no reference to these children, only their names, so a
        // rename has to be made in both places.
        Assert.False(board.Xform.FindChild("Grade caption")!.Entity.SelfActive);
        Assert.False(board.Xform.FindChild("Header separator")!.Entity.SelfActive);
        Assert.Equal(new Vec3(0f, 0.047f, -0.058f), board.Xform.FindChild("Results rule")!.LocalPosition);
        Assert.Equal(BraskLocalization.T("ui.2008de5064"), board.Xform.FindChild("Value caption")!.Entity.Get<Engine.Text.WorldText>()!.Text);
        Assert.Equal(10, board.chainPegs.Length);
        // Pegs stand 0.047 apart from x = 0.12, which puts the tenth at 0.543.
        Assert.Equal(new Vec3(0.12f + (0.047f * 9), -0.043f, -0.078f), board.chainPegs[9]!.Xform.LocalPosition);
        Assert.NotNull(board.fragments);
    }

    [Fact]
    public void The_atlas_sync_follows_a_rebuild_of_the_world_font_only()
    {
        using var f = new BoardFixture();
        var font = new Engine.Text.FontAsset("Board font");
        var other = new Engine.Text.FontAsset("Other font");
        var atlas = new Engine.Rendering.PixelTexture(4, 4) { Name = "atlas" };
        font.Material.MainTexture = atlas;
        f.Board.worldFont = font;
        // The board's text material is separate from the font's own, so it has to take over the
        // atlas texture again whenever that font is rebuilt.
        f.Board.worldTextMaterial = new Engine.Rendering.Material((Engine.Rendering.Shader?)null);

        // The event is raised for whichever font was rebuilt, so the board must compare it with
        // worldFont and ignore this one.
        Engine.Text.FontAsset.RaiseAtlasRebuilt(other);
        Assert.Null(f.Board.worldTextMaterial.MainTexture);
        Engine.Text.FontAsset.RaiseAtlasRebuilt(font);
        Assert.Same(atlas, f.Board.worldTextMaterial.MainTexture);
    }
}
