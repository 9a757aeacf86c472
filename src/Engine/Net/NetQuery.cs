using System.Text;

namespace Engine.Net;

/// <summary>Query-string and form encoding.</summary>
public static class NetQuery
{
    /// <summary>
    /// Percent-encodes a query value: ASCII letters, digits, "-", "_" and "." pass; every other
    /// UTF-8 byte becomes upper-case %XX, so a space is %20.
    /// </summary>
    public static string Encode(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return string.Empty;
        }

        var bytes = Encoding.UTF8.GetBytes(value);
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (Passes(b))
            {
                text.Append((char)b);
            }
            else
            {
                text.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
            }
        }

        return text.ToString();
    }

    /// <summary>"k1=v1&amp;k2=v2" with every key and value encoded.</summary>
    public static string Build(params (string Key, string? Value)[] pairs)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in pairs)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }

            text.Append(Encode(key)).Append('=').Append(Encode(value));
        }

        return text.ToString();
    }

    /// <summary>URL-encoded form body: the query encoding, with "+" for a space.</summary>
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in fields)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }

            text.Append(Encode(key).Replace("%20", "+", StringComparison.Ordinal))
                .Append('=')
                .Append(Encode(value).Replace("%20", "+", StringComparison.Ordinal));
        }

        return text.ToString();
    }

    private static bool Passes(byte b) =>
        b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
            or (byte)'-' or (byte)'_' or (byte)'.';
}

/// <summary>Fields of a URL-encoded form post, in order.</summary>
public sealed class NetForm
{
    private readonly List<KeyValuePair<string, string>> fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public NetForm Add(string name, string? value)
    {
        fields.Add(new(name ?? string.Empty, value ?? string.Empty));
        return this;
    }

    public byte[] Encode() => Encoding.UTF8.GetBytes(NetQuery.EncodeForm(fields));
}
