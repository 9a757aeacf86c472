// Thin shell: filled in by its owner.
using Engine.Ui;

/// <summary>Page navigation of the page interface; so far only the button binding.</summary>
public static class BraskPsdUiNav
{
    /// <summary>Makes the action the button's only click listener; a missing button is ignored.</summary>
    public static void Listen(UiButton? button, Action action)
    {
        if (button == null)
        {
            return;
        }

        button.Clicked.RemoveAllListeners();
        button.Clicked.AddListener(action);
    }
}
