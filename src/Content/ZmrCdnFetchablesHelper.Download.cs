namespace ZMR.AdFrame.Cdn;

// Dependency downloads of the content package, with attempts, back-off and checks.
public static partial class ZmrCdnFetchablesHelper
{
    /// <summary>The messages of an error and its inner errors, outermost first, joined by " -> ".</summary>
    public static string FlattenFailureMessage(Exception? error)
    {
        if (error is null)
        {
            return string.Empty;
        }

        var parts = new List<string>();
        for (var e = error; e is not null; e = e.InnerException)
        {
            parts.Add(e.Message);
        }

        return string.Join(" -> ", parts);
    }
}
