namespace Host.Display;

/// <summary>Where the terminal view's key presses come from: the console, or a player driving the app from code.</summary>
public interface IKeySource
{
    /// <summary>The next waiting key press, or null when none waits this frame.</summary>
    ConsoleKeyInfo? Next();
}

/// <summary>The interactive console's keys; none while input is redirected.</summary>
internal sealed class ConsoleKeySource : IKeySource
{
    public static bool Available => !Console.IsInputRedirected;

    public ConsoleKeyInfo? Next()
    {
        try
        {
            return Console.KeyAvailable ? Console.ReadKey(intercept: true) : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
