using Engine;
using Engine.Input;
using TestSupport;
using TestSupport.Ui;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// Plays a new run's opening as a player: Space on each line, A or D and Enter on the question, the starter relic
/// taken by aiming at it and pressing E. It reads the opening's state only to choose its input, and keeps the
/// stages it passed with the scaled time of each.
/// </summary>
internal sealed class OpeningPlay
{
    private readonly HeadlessHost host;
    private readonly ScreenInput screen;
    private readonly PlayerHands hands;
    private readonly HalvBraskRoom room;

    public OpeningPlay(Smithy smithy)
        : this(smithy.Host, smithy.Screen, smithy.Hands, smithy.Room)
    {
    }

    public OpeningPlay(HeadlessHost host, ScreenInput screen, PlayerHands hands, HalvBraskRoom room)
    {
        this.host = host;
        this.screen = screen;
        this.hands = hands;
        this.room = room;
        Opening = room.OpeningTutorial!;
        Assert.NotNull(Opening);
        Opening.StageChanged += stage => Stages.Add((stage, Clock.Time));
    }

    public BraskOpeningTutorial Opening { get; }

    public List<(string Stage, float At)> Stages { get; } = [];

    public bool Saw(string stage) => Stages.Any(x => x.Stage == stage);

    /// <summary>Plays until the opening ends or the condition holds.</summary>
    /// <param name="buttons">Answers with the on-screen buttons and advances with left clicks instead of keys.</param>
    public void Play(bool yes = true, Func<bool>? until = null, int maxFrames = 30000, bool buttons = false)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (!Opening.Active || (until != null && until()))
            {
                return;
            }

            if (Opening.Choosing && Opening.Ready && buttons)
            {
                var at = Engine.Ui.ScreenView.FindButton(host.World, BraskLocalization.T(yes ? "common.yes" : "common.no"));
                Assert.True(at.HasValue, "No answer button: " + string.Join(" | ", screen.Screen));
                screen.Click(at!.Value);
                hands.Step();
            }
            else if (Opening.Choosing && Opening.Ready)
            {
                hands.Press(yes ? Key.A : Key.D);
                hands.Press(Key.Enter);
            }
            else if (Opening.Ready && buttons)
            {
                screen.Click(new Vec2(960f, 900f));
            }
            else if (Opening.Ready)
            {
                hands.Press(Key.Space);
            }
            else if (Opening.SelectingRelic)
            {
                TakeRelic(0);
            }
            else
            {
                hands.Step();
            }
        }

        Assert.Fail("The opening did not end; last stage " + Opening.Stage);
    }

    /// <summary>Aims at a shop slot and takes its relic with E.</summary>
    public void TakeRelic(int slot)
    {
        var target = room.shopSlots[slot]!;
        hands.LookAt(target.Xform.Position);
        hands.Press(Key.E);
        hands.Step(2);
    }
}
