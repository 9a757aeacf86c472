using Engine;
using Engine.Data;

namespace ZMR.AdFrame;

/// <summary>The stored form of every custom preset: {"presets": [records]}.</summary>
[Serializable]
public class AdLimitCustomPresetCollection
{
    public List<AdLimitCustomPresetRecord> presets = [];

    /// <summary>Reads the stored text; text that cannot be read logs why and gives an empty collection.</summary>
    public static AdLimitCustomPresetCollection FromJson(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return new AdLimitCustomPresetCollection();
        }

        if (!Json.TryRead<AdLimitCustomPresetCollection>(text, out var collection, out var error))
        {
            Log.Warning("ZMR_Ad_Frame 自定义预设无法读取，已忽略：" + error);
            return new AdLimitCustomPresetCollection();
        }

        collection ??= new AdLimitCustomPresetCollection();
        collection.presets ??= [];
        collection.presets.RemoveAll(r => r is null);
        return collection;
    }

    public string ToJson() => Json.Write(this);

    /// <summary>One preset per stored record, in stored order.</summary>
    public List<IAdLimitPreset> ToPresets()
    {
        var list = new List<IAdLimitPreset>(presets?.Count ?? 0);
        if (presets is null)
        {
            return list;
        }

        foreach (var record in presets)
        {
            if (record is not null)
            {
                list.Add(new AdLimitCustomPreset(record));
            }
        }

        return list;
    }
}
