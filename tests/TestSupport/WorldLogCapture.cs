using Engine;

namespace TestSupport;

/// <summary>
/// Records the log lines of one world only: those written while it is current on the writing thread,
/// or on a worker thread that serves it (its mixer). Tests running side by side never see each
/// other's lines, and reading is safe while other threads write.
/// </summary>
public sealed class WorldLogCapture : ILogSink, IDisposable
{
    private readonly World world;

    public WorldLogCapture(World world, RecordingLogSink? into = null)
    {
        this.world = world;
        Lines = into ?? new RecordingLogSink();
        Log.AddSink(this);
    }

    public RecordingLogSink Lines { get; }

    public void Write(in LogEntry entry)
    {
        if (ReferenceEquals(World.OwnerOfThread, world))
        {
            Lines.Write(entry);
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
