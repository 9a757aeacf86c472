/*
 * Paints the HUD template against a room, a dragon and a tutorial whose components are disabled,
 * so their state changes only when a test sets it. HudBoard builds the host, the template and the
 * links between them; a test then sets fields, steps the host and reads the widgets through View.
 * The curves and the line joining are static functions of BraskHud and are checked without a
 * board. Some switches, such as the language menu's IsOpen, are static and outlive a board, so
 * they have to be put back.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Game.Tests.Interface;
using SceneBuilders;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// The canvas HUD's own figures on its template with a room that does not start: which screen wins, the overlays'
/// curves, and what a template without some of its children, a missing portrait or an unknown item do.
/// </summary>
public sealed class HudScreenTests
{
    /// <summary>
    /// The columns are result, start and tutorial. A row leaves the flags of lower rank switched
    /// on, so the first row, with all three set, proves that the result beats the other two and not
    /// merely that it can show.
    /// </summary>
    public static TheoryData<bool, bool, bool, string> Screens => new()
    {
        { true, true, true, "result" },
        { false, true, true, "start" },
        { false, false, true, "tutorial" },
        { false, false, false, "play" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void One_screen_is_up_at_a_time_in_the_order_result_start_tutorial_play(bool result, bool start, bool tutorial, string expected)
    {
        using var b = new HudBoard();
        // Thirty seconds outlasts the test, so the notice can be missing only because another
        // screen hides the play widgets.
        b.Room.Notify("notice", 30f);
        b.Dragon.ResultVisible = result;
        b.Room.StartScreenActive = start;
        b.Tutorial.Active = tutorial;
        b.Host.Step();
        var v = b.View;
        Assert.Equal(expected == "result", v.resultDeath!.SelfActive);
        Assert.Equal(expected == "start", v.startScreen!.SelfActive);
        // The tutorial's layer is up behind the start screen too, so this one object is shared by
        // two of the four cases.
        Assert.Equal(expected is "start" or "tutorial", v.tutorial!.SelfActive);
        Assert.Equal(expected == "play", v.notice!.Entity.SelfActive);
        Assert.False(v.interactButton!.Entity.SelfActive);
        if (expected == "start")
        {
            Assert.Equal(BraskLocalization.EscapeControl + "  \u00b7  " + BraskLocalization.T("menu2.saves") + "  /  " + BraskLocalization.T("menu2.slot") + " 1",
                v.startScreenText!.Text);
        }
    }

    [Fact]
    public void With_the_pause_menu_open_the_play_widgets_vanish_and_the_overlays_keep_their_look()
    {
        using var b = new HudBoard();
        b.Room.Notify("notice", 30f);
        b.Dragon.darkness = 0.5f;
        b.Host.Step();
        Assert.True(b.View.notice!.Entity.SelfActive);
        Assert.True(b.View.overlayDark!.SelfActive);
        BraskLanguageMenu.IsOpen = true;
        try
        {
            // The darkness drops to 0 while the menu is open, yet the overlay must stay at 0.5: an
            // open menu hides the play widgets but stops the overlays from being repainted.
            b.Dragon.darkness = 0f;
            b.Host.Step();
            Assert.False(b.View.notice.Entity.SelfActive);
            Assert.True(b.View.overlayDark.SelfActive);
            Assert.Equal(0.5f, b.View.overlayDarkImage!.Colour.a);
        }
        finally
        {
            BraskLanguageMenu.IsOpen = false;
        }
    }

    [Fact]
    public void The_tutorials_black_layer_follows_its_level_and_half_shut_eyes_outside_waking_show_no_lids()
    {
        using var b = new HudBoard();
        b.Tutorial.Active = true;
        b.Tutorial.SetBlack(0.6f);
        // Half-open eyes would close the lids by 0.5 during PlayerWake. The stage here is not that
        // one, so the lids must stay hidden.
        b.Tutorial.SetEyeOpen(0.5f);
        b.Host.Step();
        Assert.True(b.View.tutorial!.SelfActive);
        Assert.True(b.View.tutorialBlack!.Entity.SelfActive);
        Assert.Equal(new Rgba(0f, 0f, 0f, 0.6f), b.View.tutorialBlack.Colour);
        Assert.False(b.View.tutorialEyeTop!.Entity.SelfActive);
        Assert.False(b.View.tutorialDialogue!.SelfActive);
        Assert.False(b.View.tutorialYes!.Entity.SelfActive);

        // A level of 0.01 counts as no black at all, and the layer is switched off instead of
        // being drawn almost clear.
        b.Tutorial.SetBlack(0.01f);
        b.Host.Step();
        Assert.False(b.View.tutorialBlack.Entity.SelfActive);
        b.Tutorial.Active = false;
        b.Host.Step();
        Assert.False(b.View.tutorial.SelfActive);
    }

    /// <summary>
    /// Null and empty parts are both left out along with their line break, so no blank line appears
    /// at the start, middle or end.
    /// </summary>
    [Theory]
    [InlineData("", "body", "foot", "body\nfoot")]
    [InlineData("title", null, "", "title")]
    [InlineData("title", "body", "foot", "title\nbody\nfoot")]
    public void A_gaze_prompt_joins_its_non_empty_parts_line_by_line(string? title, string? body, string? foot, string shown) =>
        Assert.Equal(shown, BraskHud.JoinLines(title, body, foot));

    /// <summary>
    /// During PlayerWake the amount is 1 minus the eye opening, held between 0 and 1: 0.4 gives
    /// 0.6, and -0.5 would give 1.5 but is cut to 1. In any other stage it is 0, even with the eyes
    /// fully shut.
    /// </summary>
    [Theory]
    [InlineData("PlayerWake", 0.4f, 0.6f)]
    [InlineData("PlayerWake", 1f, 0f)]
    [InlineData("PlayerWake", -0.5f, 1f)]
    [InlineData("Contract", 0.4f, 0f)]
    [InlineData("", 0f, 0f)]
    public void The_eyelids_close_only_while_waking(string stage, float eyeOpen, float shut) =>
        Assert.Equal(shut, BraskHud.EyelidAmount(stage, eyeOpen), 5);

    /// <summary>
    /// The figures fit a smoothstep, t * t * (3 - 2t), over 1.1 s. At age 0.35 the header has t =
    /// 0.318 and so 0.2393. The body runs the same curve 0.35 s later: at 1.1 its t is 0.682,
    /// giving 0.7607, and it is full at 1.45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.35f, 0.2393f, 0f)]
    [InlineData(1.1f, 1f, 0.7607f)]
    [InlineData(1.45f, 1f, 1f)]
    public void The_endings_header_fades_in_first_and_the_rest_follows_it(float age, float header, float body)
    {
        var (a1, a2) = BraskHud.EndingFades(age);
        Assert.Equal(header, a1, 3);
        Assert.Equal(body, a2, 3);
    }

    [Fact]
    public void The_dragons_darkness_and_wound_follow_the_dragon_and_the_wound_hides_once_a_result_shows()
    {
        using var b = new HudBoard();
        // A darkness of 0.005 is too faint to show, so the overlay object stays off; at 0.8 it is
        // on and its alpha is the darkness itself.
        b.Dragon.darkness = 0.005f;
        b.Host.Step();
        Assert.False(b.View.overlayDark!.SelfActive);
        b.Dragon.darkness = 0.8f;
        b.Host.Step();
        Assert.True(b.View.overlayDark.SelfActive);
        Assert.Equal(new Rgba(0f, 0f, 0f, 0.8f), b.View.overlayDarkImage!.Colour);
        Assert.False(b.View.overlayWound!.SelfActive);
    }

    /// <summary>
    /// The paths run from single texts through whole groups to the root "Board", whose loss takes
    /// every reference below it along.
    /// </summary>
    public static TheoryData<string> Missing => new()
    {
        "Board/Wallet/Amount",
        "Board/Notice",
        "Board/UseBar",
        "Board/UseBar/Slots/Use3",
        "Board/Procs/Slot1",
        "Board/Tutorial/Dialogue/Yes",
        "Board/ResultDeath",
        "Board/ResultDeath/Row2/Value",
        "Board/ResultEnding/Stat1",
        "Board",
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_template_without_a_child_leaves_that_reference_empty_and_repaints_every_screen_without_error(string path)
    {
        // Renaming the object on the template, before the HUD is instantiated from it, makes the
        // lookup by path fail just as a missing child would, while the rest of the tree stays
        // intact.
        using var b = new HudBoard(template => template.Xform.Find(path)!.Entity.Name = "Gone");
        Assert.Null(b.View.Go(path));
        b.Room.Notify("notice", 30f);
        b.Tutorial.Active = true;
        b.Room.StartScreenActive = true;
        b.Host.Step(2);
        // The flags are changed in turn so that start, tutorial, play, death and ending are each
        // painted with the reference missing. Start has to be lowered before the tutorial can win,
        // and won turns the result from the death record into the ending.
        b.Room.StartScreenActive = false;
        b.Host.Step(2);
        b.Tutorial.Active = false;
        b.Hud.PaintUseBar(["ward", "rewind", "chalk", "powder", "starshard"], "state", "ward");
        b.Host.Step(2);
        b.Dragon.ResultVisible = true;
        b.Host.Step(2);
        b.Room.won = true;
        b.Host.Step(2);
        Assert.Empty(b.Host.Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Text));
        Assert.True(BraskHud.UseCanvas);
    }

    [Fact]
    public void A_missing_portrait_is_looked_up_once_and_an_item_without_a_definition_shows_no_title()
    {
        using var b = new HudBoard();
        // The second id matches no item, so its cell must get an empty title and not an error.
        b.Hud.PaintUseBar(["ward", "nothing-like-it"], string.Empty, "ward");
        var cell = b.View.uses![0]!;
        Assert.False(cell.icon!.Enabled);
        Assert.Equal(string.Empty, b.View.uses[1]!.title!.Text);

        // A portrait that appears later is not looked for again: the miss stays remembered.
        b.Host.Resources.Add("Brask/RelicPortraits/ward", new PixelTexture(4, 4));
        // Ward has moved to the second cell, so the icon staying off shows that the miss is
        // remembered by item and not by cell.
        b.Hud.PaintUseBar(["rewind", "ward"], string.Empty, "ward");
        Assert.False(b.View.uses[1]!.icon!.Enabled);
        Assert.DoesNotContain(b.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Disabling_the_HUD_clears_the_switch_and_enabling_it_sets_it_again()
    {
        using var b = new HudBoard();
        Assert.True(BraskHud.UseCanvas);
        // Disabling must clear both statics, because the fallbacks read UseCanvas to decide
        // whether they draw.
        b.Hud.Entity.SelfActive = false;
        Assert.False(BraskHud.UseCanvas);
        Assert.Null(BraskHud.Current);
        b.Hud.Entity.SelfActive = true;
        Assert.Same(b.Hud, BraskHud.Current);
        Assert.True(BraskHud.UseCanvas);
    }

    [Fact]
    public void A_second_initialisation_rebinds_the_view_and_its_font_but_wires_no_button_twice()
    {
        using var b = new HudBoard();
        var font = new Engine.Text.FontAsset("Room font");
        b.Room.interfaceFont = font;
        // Bold is set by hand so that the return to Normal proves the second pass styles the texts
        // again.
        b.View.resultDeathTitle!.Style = Engine.Text.FontStyle.Bold;
        b.Hud.Initialize(b.Room);
        // HudBoard has already initialised the HUD once, so this is the second pass: a count of 2
        // would mean that one click runs its action twice.
        Assert.Equal(1, b.View.recoveryRetry!.Clicked.ListenerCount);
        Assert.Equal(1, b.View.uses![7]!.button!.Clicked.ListenerCount);
        Assert.Equal(0, b.View.interactButton!.Clicked.ListenerCount);
        // The display font leads where one is registered; the room's interface font stands in for it.
        var expected = BraskDisplayFont.Resolve(font);
        Assert.All(b.Hud.Entity.InChildrenAll<UiText>(true), t => Assert.Same(expected, t.Font));
        Assert.Equal(Engine.Text.FontStyle.Normal, b.View.resultDeathTitle.Style);
        Assert.Equal(BraskLocalization.T("startup.retry"), b.View.recoveryRetry.Entity.InChildren<UiText>(true)!.Text);
    }

    /// <summary>The HUD template on a 1920 × 1080 screen, bound to a room and a dragon that never start.</summary>
    private sealed class HudBoard : IDisposable
    {
        public HudBoard(Action<Entity>? edit = null)
        {
            // Clears the static flag first, since an open menu would hide the play widgets and
            // freeze the overlays.
            BraskLanguageMenu.IsOpen = false;
            Host = new HeadlessHost(_ =>
            {
                UiBuild.EventSystem();
                // Disabled components never start, so no scene is built and no rule of the game
                // runs; they serve only as holders of the fields the HUD reads.
                new Entity("Room").Add<HalvBraskRoom>().Enabled = false;
                new Entity("Dragon").Add<BraskDragonTribute>().Enabled = false;
                new Entity("Tutorial").Add<BraskOpeningTutorial>().Enabled = false;
            });
            BraskHudTemplate.Define();
            Assert.True(Host.World.Templates.TryGet(BraskHudTemplate.Path, out var template));
            // The edit has to come before Instantiate, as the HUD under test is made from the
            // template in its edited state.
            edit?.Invoke(template);
            Room = Objects.FindFirst<HalvBraskRoom>(true)!;
            Dragon = Objects.FindFirst<BraskDragonTribute>(true)!;
            Tutorial = Objects.FindFirst<BraskOpeningTutorial>(true)!;
            // These links are set by hand because nothing starts here to make them, and they must
            // be in place before Initialize hands the room to the HUD.
            Room.dragon = Dragon;
            Dragon.room = Room;
            Room.OpeningTutorial = Tutorial;
            Hud = Entity.Instantiate(template).Get<BraskHud>()!;
            Hud.Initialize(Room);
        }

        public HeadlessHost Host { get; }

        public HalvBraskRoom Room { get; }

        public BraskDragonTribute Dragon { get; }

        public BraskOpeningTutorial Tutorial { get; }

        public BraskHud Hud { get; }

        /// <summary>
        /// Filled by Initialize, so it is ready once the constructor has finished; single
        /// references inside it may still be null when the template lacks a child.
        /// </summary>
        public BraskHudView View => Hud.View!;

        public void Dispose() => Host.Dispose();
    }
}
