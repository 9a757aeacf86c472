using System.Text;

namespace Host;

/// <summary>
/// The app's terminal output: a write the system refuses (a full disk) ends the output, never the game, and the first
/// refusal is kept for the report at quit. Safe to write from any thread.
/// </summary>
internal sealed class GuardedOutput(TextWriter inner) : TextWriter
{
    private readonly object gate = new();

    /// <summary>The system's words for the first write it refused; null while every write went through.</summary>
    public string? Failure { get; private set; }

    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    public override void Write(char value) => Guarded(value, static (w, v) => w.Write(v));

    public override void Write(string? value) => Guarded(value, static (w, v) => w.Write(v));

    public override void Write(char[] buffer, int index, int count) =>
        Guarded((buffer, index, count), static (w, b) => w.Write(b.buffer, b.index, b.count));

    // A line is one write, so a refusal never leaves half of it behind another writer's.
    public override void WriteLine(string? value) => Guarded(value, static (w, v) => w.WriteLine(v));

    public override void WriteLine() => WriteLine(string.Empty);

    public override void Flush() => Guarded(0, static (w, _) => w.Flush());

    private void Guarded<T>(T value, Action<TextWriter, T> write)
    {
        lock (gate)
        {
            if (Failure is not null)
            {
                return;
            }

            try
            {
                write(inner, value);
            }
            catch (Exception e) when (e is IOException or ArgumentOutOfRangeException)
            {
                // A full disk, or a file past the size the system allows, which the runtime tells as out of range.
                Failure = e.Message.ReplaceLineEndings(" ").Trim().TrimEnd('.');
            }
        }
    }
}
