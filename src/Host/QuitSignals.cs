using System.Runtime.InteropServices;
using Engine;

namespace Host;

/// <summary>
/// Ctrl-C and SIGTERM as the game's quit, from the first moment of a start: a quit asked before the world is up is
/// kept and asked of the world once it is, so the quit hooks and the final save run whenever the signal comes.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly object gate = new();
    private readonly PosixSignalRegistration terminate;
    private World? world;
    private bool asked;

    public QuitSignals()
    {
        Console.CancelKeyPress += OnInterrupt;
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            Ask();
        });
    }

    /// <summary>
    /// From now on a quit goes to this world, until the returned handle is disposed (before the world is); one asked
    /// already is asked of it at once.
    /// </summary>
    public IDisposable Attach(World target)
    {
        lock (gate)
        {
            world = target;
            if (asked)
            {
                target.App.Quit();
            }
        }

        return new Attachment(this);
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnInterrupt;
        terminate.Dispose();
    }

    private void OnInterrupt(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        Ask();
    }

    private sealed class Attachment(QuitSignals owner) : IDisposable
    {
        public void Dispose()
        {
            lock (owner.gate)
            {
                owner.world = null;
            }
        }
    }

    // The quit takes place at the end of the next frame.
    private void Ask()
    {
        lock (gate)
        {
            asked = true;
            world?.App.Quit();
        }
    }
}
