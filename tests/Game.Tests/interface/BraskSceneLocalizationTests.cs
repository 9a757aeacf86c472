/*
 * Checks how fixed labels in the 3D scene are swapped for localised text and kept inside their
 * space. The first class calls the static key lookup and width limit directly with plain values.
 * The second builds a small headless scene, initialises the localiser by hand on a disabled room,
 * steps the host, and reads back the text and character size of one outcome label and one caption.
 */
namespace Game.Tests.Interface;

public sealed class BraskSceneLocalizationTests
{
    /// <summary>
    /// The lookup is exact: one trailing space, or a single space where the authored label has
    /// four, gives no key, and null gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("파괴", "ui.3956478e26")]
    [InlineData("대성공", "ui.4f1a07cbb0")]
    [InlineData("× 지움    + 추가", "ui.ticket_marks")]
    [InlineData("상납 가치", "ui.tribute")]
    [InlineData("상납 가치 ", null)]
    [InlineData("× 지움 + 추가", null)]
    [InlineData("GRADE", null)]
    [InlineData(null, null)]
    public void Only_the_twelve_authored_labels_have_keys(string? text, string? key) =>
        Assert.Equal(key, BraskSceneLocalization.KeyForSceneLabel(text));

    /// <summary>
    /// Width × 1.25 is the usual limit, so 0.24 gives 0.3. An outcome label in Chinese gets 0.205
    /// whatever its width, here even above its 0.1.
    /// </summary>
    [Theory]
    [InlineData(true, "zh-CN", 0.1f, 0.205f)]
    [InlineData(true, "ko", 0.24f, 0.3f)]
    [InlineData(true, "en", 0.24f, 0.3f)]
    [InlineData(false, "zh-CN", 0.24f, 0.3f)]
    public void An_outcome_label_fits_0_205_units_outside_Korean_and_English_others_a_quarter_over_their_width(
        bool outcome, string language, float width, float limit) =>
        Assert.Equal(limit, BraskSceneLocalization.FitLimit(outcome, language, width), 5);
}

/// <summary>The localiser over a few authored meshes, one of them an anvil-board outcome label, with a room that never starts.</summary>
public sealed class BraskSceneLabelFitTests : IDisposable
{
    private readonly TestSupport.HeadlessHost host = new(_ =>
    {
        var room = new Engine.Entity("Room").Add<HalvBraskRoom>();
        room.Enabled = false;
        var board = new Engine.Entity("Board").Add<BraskAnvilDisplay>();
        board.Enabled = false;
        // Being listed in the board's tiles sets this label apart from the caption; the test below
        // expects boardOutcome on it.
        board.tiles = [new BraskProbabilityTile { label = Mesh("Tile label", "파괴", 0.04f) }];
        room.anvilDisplay = board;
        Mesh("Caption", "상납 가치", 0.04f);
    });

    public void Dispose() => host.Dispose();

    [Fact]
    public void An_outcome_label_too_wide_in_Chinese_is_shrunk_to_0_205_units_and_a_narrower_text_keeps_its_size()
    {
        var localiser = host.Spawn("Labels", typeof(BraskSceneLocalization)).Get<BraskSceneLocalization>()!;
        localiser.Initialize(Engine.Objects.FindFirst<HalvBraskRoom>(true)!);
        host.Step(2);
        var outcome = Named("Tile label");
        Assert.Equal(BraskLocalization.T("ui.3956478e26"), outcome.Text);
        Assert.Equal(0.205f, outcome.LocalBounds.Size.x, 4);
        // 0.32 is the width at the authored size, so the size shrinks by 0.205 / 0.32, from 0.04
        // to about 0.0256.
        Assert.Equal(0.04f * 0.205f / 0.32f, outcome.CharacterSize, 5);
        Assert.True(Assert.Single(localiser.labels, l => l.text == outcome).boardOutcome);

        // Authored at 0.64 units, the caption fits its text within a quarter more and keeps its size.
        var caption = Named("Caption");
        Assert.Equal(BraskLocalization.T("ui.tribute"), caption.Text);
        Assert.Equal(0.04f, caption.CharacterSize);
    }

    private static Engine.Text.WorldText Named(string name) => Engine.Objects.FindNamed(name, true)!.Get<Engine.Text.WorldText>()!;

    private static Engine.Text.WorldText Mesh(string name, string text, float size)
    {
        var label = new Engine.Entity(name).Add<Engine.Text.WorldText>();
        label.Text = text;
        label.CharacterSize = size;
        label.FontSize = 40;
        return label;
    }
}
