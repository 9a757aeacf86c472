namespace Engine.Audio;

/// <summary>
/// A set of output groups with named, exposed parameters. A volume parameter is in decibels:
/// gain = 10^(dB/20), and −80 dB or less mutes.
/// </summary>
public sealed class MixerBoard : ISharedByReference
{
    private readonly List<MixerGroup> groups = [];
    private readonly Dictionary<string, MixerGroup> exposedVolumes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);

    public MixerBoard(string name)
    {
        Name = name;
        Master = AddGroup("Master", null);
    }

    public string Name { get; }

    public MixerGroup Master { get; }

    public IReadOnlyList<MixerGroup> Groups => groups;

    public MixerGroup AddGroup(string name, MixerGroup? parent)
    {
        var group = new MixerGroup(this, name, parent ?? (groups.Count > 0 ? Master : null));
        groups.Add(group);
        return group;
    }

    /// <summary>Groups whose path ("Master/Effects") contains <paramref name="fragment"/>, in creation order.</summary>
    public MixerGroup[] FindGroups(string fragment) =>
        groups.Where(g => g.Path.Contains(fragment ?? string.Empty, StringComparison.Ordinal)).ToArray();

    /// <summary>Makes a group's volume settable by name.</summary>
    public void ExposeVolume(string parameter, MixerGroup group)
    {
        exposedVolumes[parameter] = group;
        values[parameter] = group.VolumeDb;
    }

    /// <summary>False for a parameter that is not exposed.</summary>
    public bool SetParameter(string name, float value)
    {
        if (!values.ContainsKey(name))
        {
            return false;
        }

        values[name] = value;
        if (exposedVolumes.TryGetValue(name, out var group))
        {
            group.VolumeDb = value;
        }

        return true;
    }

    public bool TryGetParameter(string name, out float value) => values.TryGetValue(name, out value);

    public static float DecibelsToGain(float db) => db <= -80f || float.IsNaN(db) ? 0f : MathF.Pow(10f, db / 20f);
}

public sealed class MixerGroup : ISharedByReference
{
    internal MixerGroup(MixerBoard board, string name, MixerGroup? parent)
    {
        Board = board;
        Name = name;
        Parent = parent;
        Path = parent is null ? name : parent.Path + "/" + name;
    }

    public MixerBoard Board { get; }

    public string Name { get; }

    public string Path { get; }

    public MixerGroup? Parent { get; }

    public float VolumeDb { get; set; }

    /// <summary>This group's gain times its parents'.</summary>
    public float Gain => MixerBoard.DecibelsToGain(VolumeDb) * (Parent?.Gain ?? 1f);

    public override string ToString() => Path;
}
