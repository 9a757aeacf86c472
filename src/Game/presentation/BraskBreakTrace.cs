/// <summary>Hooks for tracing a break; nothing calls them yet.</summary>
public static class BraskBreakTrace
{
    public static void Begin()
    {
    }

    public static void Mark(string stage)
    {
    }
}
