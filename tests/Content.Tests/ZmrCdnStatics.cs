using Engine.Fetchables;
using TestSupport;

namespace Content.Tests;

/// <summary>The loader and the content package keep static state: their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ZmrCdnStatics
{
    public const string Name = "ZmrCdn statics";
}

/// <summary>A headless host with the loader, the bridge and the package reset before and after each test.</summary>
public abstract class ZmrCdnTestBase : IDisposable
{
    protected ZmrCdnTestBase()
    {
        ResetAll();
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }

    protected string Temp(string name)
    {
        var path = Path.Combine(Host.DataFolder, "t", name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Starts loader work as the main thread would, so its continuations stay on the frame loop.</summary>
    protected T Start<T>(Func<T> start)
        where T : Task
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.World.MainThread);
        try
        {
            return start();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Starts the work, steps frames until it ends and gives its result; fails naming it after the limit.</summary>
    protected T Run<T>(Func<Task<T>> start, int maxFrames = 600, string name = "task")
    {
        var task = Start(start);
        Host.RunUntil(() => task.IsCompleted, maxFrames, name);
        return task.GetAwaiter().GetResult();
    }

    protected void Run(Func<Task> start, int maxFrames = 600, string name = "task")
    {
        var task = Start(start);
        Host.RunUntil(() => task.IsCompleted, maxFrames, name);
        task.GetAwaiter().GetResult();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        ResetAll();
        GC.SuppressFinalize(this);
    }

    private static void ResetAll()
    {
        Fetchables.Reset();
    }
}
