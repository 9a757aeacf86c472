using Engine;

namespace TestSupport;

/// <summary>
/// Records the log lines written on the flow that made it and on the work that flow starts (tasks,
/// continuations, background writes), for tests that run without a world of their own. Tests running
/// side by side on other flows never reach it.
/// </summary>
public sealed class FlowLogCapture : ILogSink, IDisposable
{
    private static readonly AsyncLocal<FlowLogCapture?> Owner = new();

    public FlowLogCapture(RecordingLogSink? into = null)
    {
        Lines = into ?? new RecordingLogSink();
        Owner.Value = this;
        Log.AddSink(this);
    }

    public RecordingLogSink Lines { get; }

    public void Write(in LogEntry entry)
    {
        if (ReferenceEquals(Owner.Value, this))
        {
            Lines.Write(entry);
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        if (ReferenceEquals(Owner.Value, this))
        {
            Owner.Value = null;
        }
    }
}
