using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>Property ids: one stable number per property name for the whole process.</summary>
public static class ShaderIds
{
    private static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> names = new();
    private static int next;

    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (ids.TryGetValue(name, out var id))
        {
            return id;
        }

        lock (ids)
        {
            if (ids.TryGetValue(name, out id))
            {
                return id;
            }

            id = ++next;
            names[id] = name;
            ids[name] = id;
            return id;
        }
    }

    /// <summary>The name behind an id, or null for a number never handed out.</summary>
    public static string? NameOf(int id) => names.TryGetValue(id, out var n) ? n : null;
}
