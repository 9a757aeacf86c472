using Engine.Data;

namespace Bench;

/// <summary>
/// The document store as the app sets it up, over a temporary folder of the benchmark's own: the preference store on
/// the given backend and the data folders beneath it; disposing puts both back and deletes the folder.
/// </summary>
internal sealed class BenchStore : IDisposable
{
    private readonly IDisposable prefs;
    private readonly IDisposable folders;

    public BenchStore(string name, Func<string, IPrefsBackend> backend)
    {
        Folder = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        prefs = Prefs.UseScoped(backend(Folder));
        folders = AppFolders.UseScoped(Path.Combine(Folder, "data"), Path.Combine(Folder, "cache"));
    }

    public string Folder { get; }

    public void Dispose()
    {
        folders.Dispose();
        prefs.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
