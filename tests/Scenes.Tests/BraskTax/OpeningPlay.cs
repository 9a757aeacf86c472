using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// Plays a new run's opening as a player: Space on each line, A or D and Enter on the question, the starter relic
/// taken by aiming at it and pressing E. It reads the opening's state only to choose its input, and keeps the
/// stages it passed with the scaled time of each.
/// </summary>
internal sealed class OpeningPlay
{
    private readonly Smithy s;

    public OpeningPlay(Smithy smithy)
    {
        s = smithy;
        Opening = s.Room.OpeningTutorial!;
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
                var at = Engine.Ui.ScreenView.FindButton(s.Host.World, BraskLocalization.T(yes ? "common.yes" : "common.no"));
                Assert.True(at.HasValue, "No answer button: " + string.Join(" | ", s.Screen.Screen));
                s.Screen.Click(at!.Value);
                s.Step();
            }
            else if (Opening.Choosing && Opening.Ready)
            {
                s.Press(yes ? Key.A : Key.D);
                s.Press(Key.Enter);
            }
            else if (Opening.Ready && buttons)
            {
                s.Screen.Click(new Vec2(960f, 900f));
            }
            else if (Opening.Ready)
            {
                s.Press(Key.Space);
            }
            else if (Opening.SelectingRelic)
            {
                TakeRelic(0);
            }
            else
            {
                s.Step();
            }
        }

        Assert.Fail("The opening did not end; last stage " + Opening.Stage);
    }

    /// <summary>Aims at a shop slot and takes its relic with E.</summary>
    public void TakeRelic(int slot)
    {
        var target = s.Room.shopSlots[slot]!;
        s.LookAt(target.Xform.Position);
        s.Press(Key.E);
        s.Step(2);
    }
}
