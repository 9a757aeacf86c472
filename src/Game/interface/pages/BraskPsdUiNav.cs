using Engine;
using Engine.Ui;

/// <summary>Page navigation of the page interface, shared by every page and the title scene.</summary>
public static class BraskPsdUiNav
{
    /// <summary>Makes the action the button's only code listener; a missing button is ignored.</summary>
    public static void Listen(UiButton? button, Action action)
    {
        if (button == null)
        {
            return;
        }

        button.Clicked.RemoveAllListeners();
        button.Clicked.AddListener(action);
    }

    public static void Present(Entity? page)
    {
        if (page == null || !page.IsAlive)
        {
            return;
        }

        page.SelfActive = true;
        JuiceOf(page)?.PlayIn();
    }

    public static void Dismiss(Entity? page)
    {
        if (page == null || !page.IsAlive)
        {
            return;
        }

        var juice = JuiceOf(page);
        if (juice != null)
        {
            juice.PlayOut();
        }
        else
        {
            page.SelfActive = false;
        }
    }

    /// <summary>The transition on the page itself, else on its direct child "Panel".</summary>
    public static BraskPsdJuice? JuiceOf(Entity? page)
    {
        if (page == null || !page.IsAlive)
        {
            return null;
        }

        var own = page.Get<BraskPsdJuice>();
        if (own != null)
        {
            return own;
        }

        return page.Xform.FindChild("Panel")?.Entity.Get<BraskPsdJuice>();
    }

    public static void SetShown(Entity? target, bool shown)
    {
        if (target != null && target.IsAlive && target.SelfActive != shown)
        {
            target.SelfActive = shown;
        }
    }
}
