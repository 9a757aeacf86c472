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

    /// <summary>A file saved by hand with a byte-order mark reads as its mark says, the mark dropped.</summary>
    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-16")]
    [InlineData("utf-16BE")]
    public void A_file_with_a_byte_order_mark_reads_in_its_encoding(string encoding)
    {
        var text = Encoding.GetEncoding(encoding);
        File.WriteAllBytes(StoreFile, [.. text.GetPreamble(), .. text.GetBytes(Written)]);
        var store = new PrefsStore(new PrefsFileBackend(folder));
        Assert.Equal(PrefsLoadOutcome.Clean, store.LoadOutcome);
        Assert.Equal(int.MaxValue, store.GetInt("选择"));
        Assert.StartsWith("one\ntwo\t\u0001 最佳 \U0001F600 ", store.GetString("lines"), StringComparison.Ordinal);
    }

    /// <summary>
    /// A text far longer than the file's write buffer and the store's pieces, set as characters: every kind of
    /// escape, pairs and lone halves of a pair fall on the seams, and the file is the JSON writer's text of the
    /// layout, byte for byte.
    /// </summary>
    [Fact]
    public void A_long_text_in_pieces_is_written_byte_for_byte_as_the_layout()
    {
        var unit = new StringBuilder();
        for (var i = 0; i < 7; i++)
        {
            unit.Append('x', i).Append("\"\\\n\u0001最\U0001F600\ud800\udc00\udc01é/");
        }

        var text = new StringBuilder();
        while (text.Length < (5 * TextPieces.PieceLength) + 70_000)
        {
            text.Append(unit);
        }

        var store = new PrefsStore(new PrefsFileBackend(folder));
        store.SetInt("round", 4);
        store.SetChars("BraskTax.Save.run", text.ToString().AsSpan());
        store.SetString("settings", text.ToString(0, 3_000));
        Assert.True(store.Save());

        var layout = new PrefsDocument
        {
            entries =
            [
                new PrefsDocument.Entry { key = "BraskTax.Save.run", kind = PrefsDocument.TextKind, text = text.ToString() },
                new PrefsDocument.Entry { key = "round", kind = PrefsDocument.IntKind, number = 4 },
                new PrefsDocument.Entry { key = "settings", kind = PrefsDocument.TextKind, text = text.ToString(0, 3_000) },
            ],
        };
        Assert.Equal(Encoding.UTF8.GetBytes(Json.Write(layout)), File.ReadAllBytes(StoreFile));
        Assert.Equal(text.ToString(), new PrefsStore(new PrefsFileBackend(folder)).GetString("BraskTax.Save.run"));
    }
}
