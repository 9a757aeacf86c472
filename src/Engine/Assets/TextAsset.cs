using System.Text;

namespace Engine;

/// <summary>A text resource (a .json or .txt file, or one registered in code).</summary>
public sealed class TextAsset
{
    private byte[]? bytes;

    public TextAsset(string path, string text)
    {
        Path = path;
        Text = text;
    }

    internal TextAsset(string path, string text, byte[] raw)
        : this(path, text)
    {
        bytes = raw;
    }

    /// <summary>The resource path (as stored: "/"-separated, no extension).</summary>
    public string Path { get; }

    /// <summary>The last path segment.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    public string Text { get; }

    /// <summary>The UTF-8 bytes of the text.</summary>
    public byte[] Bytes => bytes ??= Encoding.UTF8.GetBytes(Text);

    public override string ToString() => Path;
}
