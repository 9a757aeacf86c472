using System.Globalization;
using System.Text;

namespace Host;

/// <summary>One command-line option: its name, the name of its value (null for a flag) and how it applies.</summary>
internal sealed record HostOption(string Name, string? ValueName, string Help, Func<HostOptions, string?, string?> Apply);

/// <summary>The app's command-line options. Add an option with one more entry in <see cref="All"/>.</summary>
internal sealed class HostOptions
{
    public static readonly IReadOnlyList<HostOption> All =
    [
        new("--data", "dir", $"keep the player's data in this folder (default: {DefaultDataFolder()})", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v))
            {
                return "--data needs a folder, not an empty value.";
            }

            o.DataFolder = v;
            return null;
        }),
        new("--frames", "N", "run N frames, then quit (smoke tests)", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            {
                return $"--frames needs a whole number above 0, not \"{v}\".";
            }

            o.Frames = n;
            return null;
        }),
        new("--step", "seconds", "advance each frame by this fixed game time, without waiting on the clock (reproducible runs)", (o, v) =>
        {
            if (Seconds(v) is not { } s || !(s > 0f) || s > MaxStep)
            {
                return $"--step needs seconds above 0 and at most 1/3, as a decimal (0.0166667, 1e-3) or a fraction (1/60), not \"{v}\".";
            }

            o.Step = s;
            return null;
        }),
        new("--wav", "file", "also write what the game plays to this WAV file", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v))
            {
                return "--wav needs a file, not an empty value.";
            }

            o.WavFile = v;
            return null;
        }),
        new("--input", "file", "also play the timed input in this script file, a regular file of at most 1 MiB (see README)", (o, v) =>
        {
            o.InputScript = v;
            return null;
        }),
        new("--scene", "name", "start in this scene of the build list instead of the first (e.g. BraskTax, the smithy)", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v))
            {
                return "--scene needs the name of a scene of the build list: " + HostApp.SceneNames() + ".";
            }

            o.Scene = v.Trim();
            return null;
        }),
        new("--help", null, "show this help", (o, _) =>
        {
            o.ShowHelp = true;
            return null;
        }),
    ];

    // A number as the README writes its values: a decimal (with an exponent or not) or a fraction of two of them.
    private static float? Seconds(string? text)
    {
        const NumberStyles Number = NumberStyles.Float;
        var parts = (text ?? string.Empty).Split('/');
        if (parts.Length > 2 || !double.TryParse(parts[0], Number, CultureInfo.InvariantCulture, out var value))
        {
            return null;
        }

        if (parts.Length == 2)
        {
            if (!double.TryParse(parts[1], Number, CultureInfo.InvariantCulture, out var over) || over == 0d)
            {
                return null;
            }

            value /= over;
        }

        return double.IsFinite(value) ? (float)value : null;
    }

    /// <summary>The longest fixed step: the real-time loop's cap on one frame's delta.</summary>
    public const float MaxStep = Engine.RealTimeLoop.MaxDelta;

    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>Game time of each frame in a fixed-step run; null runs on the real clock.</summary>
    public float? Step { get; set; }

    /// <summary>Frames to run before quitting; null runs until the game quits.</summary>
    public int? Frames { get; set; }

    public bool ShowHelp { get; set; }

    /// <summary>Build-list scene to start in, by name or path; null starts in the first scene.</summary>
    public string? Scene { get; set; }

    /// <summary>WAV file the mixer writes to; null keeps sound output silent.</summary>
    public string? WavFile { get; set; }

    /// <summary>Timed input script played into the devices; null reads the terminal only.</summary>
    public string? InputScript { get; set; }

    public static string DefaultDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return string.IsNullOrEmpty(root) ? Path.GetFullPath("data") : Path.Combine(root, "BraskTax");
    }

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says why (the caller adds the usage).</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string? error)
    {
        options = new HostOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            var option = All.FirstOrDefault(o => o.Name == arg);
            if (option is null)
            {
                error = $"Unknown option \"{args[i]}\".";
                return false;
            }

            string? value = null;
            if (option.ValueName is not null)
            {
                if (inlineValue is not null)
                {
                    value = inlineValue;
                }
                else if (i + 1 < args.Count)
                {
                    value = args[++i];
                }
                else
                {
                    error = $"Option {option.Name} needs a value <{option.ValueName}>.";
                    return false;
                }
            }
            else if (inlineValue is not null)
            {
                error = $"Option {option.Name} takes no value.";
                return false;
            }

            error = option.Apply(options, value);
            if (error is not null)
            {
                return false;
            }
        }

        return true;
    }

    public static string Usage()
    {
        var text = new StringBuilder();
        text.AppendLine("Usage: Host [options]");
        text.AppendLine();
        text.AppendLine("Options:");
        foreach (var option in All)
        {
            var head = option.ValueName is null ? option.Name : $"{option.Name} <{option.ValueName}>";
            text.Append("  ").Append(head.PadRight(18)).AppendLine(option.Help);
        }

        return text.ToString();
    }
}
