using System.Text.Json;
using Engine.Data;

namespace Engine;

/// <summary>Asset kinds that JSON records refer to by resource path.</summary>
internal static class AssetReferences
{
    private static readonly object Gate = new();
    private static Type[] kinds = [typeof(Entity)];

    /// <summary>Set on this thread when a JSON read looked up a template, which belongs to the current world.</summary>
    [ThreadStatic]
    internal static bool TemplateResolved;

    public static void Add(Type kind)
    {
        lock (Gate)
        {
            if (kinds.Contains(kind))
            {
                return;
            }

            kinds = [.. kinds, kind];
        }

        JsonCodecs.Invalidate();
    }

    public static JsonCodec? CodecFor(Type type)
    {
        foreach (var k in Volatile.Read(ref kinds))
        {
            if (k == type)
            {
                return (JsonCodec)Activator.CreateInstance(typeof(AssetReferenceCodec<>).MakeGenericType(type))!;
            }
        }

        return null;
    }
}

/// <summary>An asset field written as its resource path; read back by loading that path (none when missing).</summary>
internal sealed class AssetReferenceCodec<T> : JsonCodec<T?>
    where T : class
{
    public override void Write(JsonOut output, T? value) =>
        output.Value(value is null ? null : Assets.PathOf(value));

    public override T? Read(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                var path = reader.GetString()!;
                var asset = Assets.Load<T>(path);
                if (typeof(Entity).IsAssignableFrom(typeof(T)))
                {
                    AssetReferences.TemplateResolved = true;
                }

                if (asset is null)
                {
                    Log.Warning($"Asset \"{path}\" ({typeof(T).Name}) named in JSON was not found.");
                }

                return asset;
            default:
                throw JsonFail.At(ref reader, $"Expected a resource path for {typeof(T).Name}, found {JsonNumbers.Describe(ref reader)}");
        }
    }
}
