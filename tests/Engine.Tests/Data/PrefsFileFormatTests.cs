using System.Text;
using Engine.Data;

namespace Engine.Tests.Data;

/// <summary>The preference file's layout is fixed: files written by earlier builds read the same, and a save writes the same bytes.</summary>
public sealed class PrefsFileFormatTests : IDisposable
{
    // As a build before the reused buffers wrote these entries (keys in ordinal order, escapes as the JSON writer makes them).
    private const string Written =
        "{\"entries\":["
        + "{\"key\":\"BraskTax.Save.run\",\"kind\":0,\"text\":\"{\\\"version\\\":1,\\\"payload\\\":\\\"{\\\\\\\"a\\\\\\\":1}\\\"}\",\"number\":0},"
        + "{\"key\":\"Z\",\"kind\":0,\"text\":\"\",\"number\":0},"
        + "{\"key\":\"lines\",\"kind\":0,\"text\":\"one\\ntwo\\t\\u0001 最佳 😀 \\ud800\",\"number\":0},"
        + "{\"key\":\"round\",\"kind\":1,\"text\":null,\"number\":-7},"
        + "{\"key\":\"选择\",\"kind\":1,\"text\":null,\"number\":2147483647}"
        + "]}";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "prefs-format-" + Guid.NewGuid().ToString("N"));

    public PrefsFileFormatTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string StoreFile => Path.Combine(folder, PrefsFileBackend.FileName);

    private static void Fill(PrefsStore store)
    {
        store.SetInt("选择", int.MaxValue);
        store.SetString("lines", "one\ntwo\t\u0001 最佳 \U0001F600 \ud800");
        store.SetString("BraskTax.Save.run", "{\"version\":1,\"payload\":\"{\\\"a\\\":1}\"}");
        store.SetInt("round", -7);
        store.SetString("Z", string.Empty);
    }

    [Fact]
    public void A_save_writes_the_layout_byte_for_byte()
    {
        var store = new PrefsStore(new PrefsFileBackend(folder));
        Fill(store);
        Assert.True(store.Save());
        Assert.Equal(Encoding.UTF8.GetBytes(Written), File.ReadAllBytes(StoreFile));
    }

    [Fact]
    public void A_file_in_the_layout_reads_back_and_saves_again_unchanged()
    {
        File.WriteAllBytes(StoreFile, Encoding.UTF8.GetBytes(Written));
        var store = new PrefsStore(new PrefsFileBackend(folder));
        Assert.Equal(int.MaxValue, store.GetInt("选择"));
        Assert.Equal(-7, store.GetInt("round"));
        Assert.StartsWith("one\ntwo\t\u0001 最佳 \U0001F600 ", store.GetString("lines"), StringComparison.Ordinal);
        Assert.Equal("{\"version\":1,\"payload\":\"{\\\"a\\\":1}\"}", store.GetString("BraskTax.Save.run"));

        // A new key makes the store write again, in key order with the new one in its place.
        store.SetInt("a", 1);
        Assert.True(store.Save());
        var expected = Written.Replace("{\"key\":\"lines\"", "{\"key\":\"a\",\"kind\":1,\"text\":null,\"number\":1},{\"key\":\"lines\"", StringComparison.Ordinal);
        Assert.Equal(expected, File.ReadAllText(StoreFile, Encoding.UTF8));
    }
}
