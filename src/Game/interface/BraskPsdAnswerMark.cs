using Engine;
using Engine.Ui;

/// <summary>Marks an answer of the opening's question as selected (A or D) on the terminal view; its texts name it.</summary>
public sealed class BraskPsdAnswerMark : Component, IScreenReported
{
    /// <summary>0 for the yes answer, 1 for no: the tutorial's numbering of its selection.</summary>
    public int answer;
    public BraskOpeningTutorial? tutorial;

    public string ScreenCaption => string.Empty;

    public string ScreenValue => tutorial != null && tutorial.IsAlive && tutorial.Choosing && tutorial.SelectedAnswer == answer ? "selected" : string.Empty;
}
