/*
 * Mirrors the opening tutorial on screen and sends the player's clicks back to it. Bind stores the
 * room and wires the buttons once; Tick then reads the tutorial's current line, blackness and
 * question state, and shows, hides and fills the parts to match. The handlers look the tutorial up
 * again at each click, so they do nothing once it or the room is gone.
 */
using Engine;
using Engine.Ui;

/// <summary>
/// The opening tutorial's dialogue box: the dragon's line as it is revealed, yes and no for a question, and
/// skip. It opens and closes itself after every frame from the tutorial's state and holds none of its own.
/// </summary>
public class BraskPsdDialoguePage : Component
{
    public UiImage? shade;
    public Entity? box;
    public UiText? line;
    public Entity? yes;
    public Entity? no;
    public Entity? skip;
    public UiButton? boxButton;
    public UiButton? yesButton;
    public UiButton? noButton;
    public UiButton? skipButton;

    private HalvBraskRoom? room;
    private bool wired;

    public bool IsOpen => IsAlive && Entity.Active;

    /// <summary>
    /// Null unless both the room and its tutorial are alive, which lets callers make do with a null
    /// check.
    /// </summary>
    private BraskOpeningTutorial? Tutorial => room != null && room.IsAlive && room.OpeningTutorial is { IsAlive: true } t ? t : null;

    public void Bind(HalvBraskRoom owner)
    {
        room = owner;
        if (wired)
        {
            return;
        }

        wired = true;
        BraskPsdUiNav.Listen(boxButton, OnAdvance);
        BraskPsdUiNav.Listen(yesButton, () => Tutorial?.Choose(true));
        BraskPsdUiNav.Listen(noButton, () => Tutorial?.Choose(false));
        BraskPsdUiNav.Listen(skipButton, OnSkip);
    }

    private static void Mark(Entity? answer, int index, BraskOpeningTutorial? tutorial)
    {
        // The mark goes on the entity that holds the button if there is one, otherwise on the
        // answer itself.
        var target = answer?.Get<UiButton>()?.Entity ?? answer;
        if (target == null)
        {
            return;
        }

        // Reused once added, since this runs on every tick.
        var mark = target.Get<BraskPsdAnswerMark>() ?? target.Add<BraskPsdAnswerMark>();
        mark.answer = index;
        mark.tutorial = tutorial;
    }

    public void Tick()
    {
        var tutorial = Tutorial;
        // Done before the early return below, so the marks follow the tutorial, or its absence,
        // even while the page is hidden.
        Mark(yes, 0, tutorial);
        Mark(no, 1, tutorial);
        var text = tutorial != null ? tutorial.VisibleLine : string.Empty;
        var lineShown = tutorial != null && tutorial.Active && !BraskLanguageMenu.IsOpen && !string.IsNullOrEmpty(text);
        var black = tutorial?.BlackAmount ?? 0f;
        // Blackness alone keeps the page up without a line, and the language menu hides the line
        // but not the black.
        var wanted = lineShown || black > 0.01f;
        BraskPsdUiNav.SetShown(Entity, wanted);
        if (!wanted)
        {
            return;
        }

        if (shade != null)
        {
            var c = shade.Colour;
            // Only opacity changes. It never drops to zero while the page is shown, and the shade
            // goes on taking hits.
            shade.Colour = new Rgba(c.r, c.g, c.b, MathF.Max(black, 0.001f));
            shade.TakesHits = true;
            shade.Enabled = true;
        }

        BraskPsdUiNav.SetShown(box, lineShown);
        if (lineShown)
        {
            if (line != null)
            {
                // The room can't be null here: a shown line needs a tutorial, which is found only
                // through a live room.
                if (room!.interfaceFont != null)
                {
                    line.Font = room.interfaceFont;
                }

                line.Text = text;
            }

            var choosing = tutorial!.Choosing;
            BraskPsdUiNav.SetShown(yes, choosing);
            BraskPsdUiNav.SetShown(no, choosing);
            if (choosing)
            {
                // Set on each tick of a question, so a language change shows up at once.
                Caption(yes, "common.yes");
                Caption(no, "common.no");
            }
        }

        var skippable = tutorial != null && tutorial.CanSkip && !tutorial.Finishing;
        BraskPsdUiNav.SetShown(skip, skippable);
        // Keeps skip last among its siblings, moving it only when something else has taken that
        // place.
        if (skippable && skip != null && skip.Xform.Parent is { } parent && skip.Xform.SiblingIndex != parent.ChildCount - 1)
        {
            skip.Xform.MoveToLastSibling();
        }
    }

    private void OnAdvance()
    {
        var tutorial = Tutorial;
        // A click on the box can't pass over a question; that takes yes or no.
        if (tutorial != null && !tutorial.Choosing)
        {
            tutorial.Advance();
        }
    }

    private void OnSkip() => Tutorial?.Skip();

    private static void Caption(Entity? target, string key)
    {
        var text = target?.InChildren<UiText>(true);
        if (text != null)
        {
            text.Text = BraskLocalization.T(key);
        }
    }
}
