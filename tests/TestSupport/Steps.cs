using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// A scenario read as named steps: <see cref="Given"/> sets the scene up, <see cref="Do"/> acts as a player would,
/// <see cref="Check"/> asserts and <see cref="Until"/> steps frames until a condition holds. A step that fails
/// names itself, the steps that passed before it and the state it started from.
/// </summary>
public sealed class Steps
{
    private readonly HeadlessHost host;
    private readonly Func<string> describe;
    private readonly List<string> passed = [];

    /// <param name="describe">The state a failing step reports it started from (the stage, the screen, ...).</param>
    public Steps(HeadlessHost host, Func<string>? describe = null)
    {
        this.host = host;
        this.describe = describe ?? (() => string.Empty);
    }

    /// <summary>The steps that have passed, in order, each as "Kind: name".</summary>
    public IReadOnlyList<string> Passed => passed;

    public Steps Given(string name, Action setUp) => Run("Given", name, setUp);

    public Steps Do(string name, Action act) => Run("Do", name, act);

    public Steps Check(string name, Action assert) => Run("Check", name, assert);

    /// <summary>Steps frames until the condition holds (checked before each frame), failing after <paramref name="maxFrames"/>.</summary>
    public Steps Until(string name, Func<bool> condition, int maxFrames = 900) =>
        Run("Until", name, () => host.RunUntil(condition, maxFrames, name));

    private Steps Run(string kind, string name, Action body)
    {
        var step = kind + ": " + name;
        var from = Describe();
        var frame = host.Frame;
        try
        {
            body();
        }
        catch (Exception e) when (e is not StepFailedException)
        {
            throw new StepFailedException(step, frame, from, passed, e);
        }

        passed.Add(step);
        return this;
    }

    private string Describe()
    {
        try
        {
            return describe();
        }
        catch (Exception e)
        {
            return "(the state could not be read: " + e.Message + ")";
        }
    }

    /// <summary>A step's failure, with the step, its starting frame and state, and the steps before it.</summary>
    public sealed class StepFailedException(string step, int frame, string from, IReadOnlyList<string> before, Exception inner)
        : XunitException(Describe(step, frame, from, before, inner), inner)
    {
        private static string Describe(string step, int frame, string from, IReadOnlyList<string> before, Exception inner) =>
            $"{step} failed (started at frame {frame}{(from.Length > 0 ? ", from: " + from : string.Empty)})"
            + (before.Count > 0 ? "\nafter: " + string.Join(" > ", before) : string.Empty)
            + "\n" + inner.Message;
    }
}
