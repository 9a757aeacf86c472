namespace Engine;

/// <summary>Resource paths: relative, "/"-separated, without extension, matched without regard to case.</summary>
public static class AssetPath
{
    public static readonly StringComparer Comparer = StringComparer.OrdinalIgnoreCase;

    /// <summary>Turns back-slashes into slashes and drops leading and trailing ones; allocates only when it changes something.</summary>
    public static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || (path.IndexOf('\\') < 0 && path[0] != '/' && path[^1] != '/'))
        {
            return path;
        }

        return path.Replace('\\', '/').Trim('/');
    }

    /// <summary>Whether path lies in folder or below it (the empty folder holds everything).</summary>
    public static bool IsUnder(string path, string folder)
    {
        if (folder.Length == 0)
        {
            return true;
        }

        return path.Length > folder.Length && path[folder.Length] == '/' &&
            path.StartsWith(folder, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Ordinal case-insensitive order, exact case breaking ties so the order is total.</summary>
    public static int Compare(string a, string b)
    {
        var c = string.Compare(a, b, StringComparison.OrdinalIgnoreCase);
        return c != 0 ? c : string.CompareOrdinal(a, b);
    }
}
