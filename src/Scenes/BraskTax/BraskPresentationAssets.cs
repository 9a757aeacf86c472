using Engine;
using Engine.Audio;
using Engine.Text;

namespace SceneBuilders;

/// <summary>
/// The presentation's authored assets: the display-font holder and short placeholder clips for every recorded
/// sound the rig and the notices load under "Brask/Audio/", each made through the clip factory.
/// </summary>
public static class BraskPresentationAssets
{
    public const string DisplayFontPath = "Brask/Fonts/BraskDisplay";

    /// <summary>The recorded clips under "Brask/Audio/" (the optional ShopArrival and GreatStrike stay synthesised).</summary>
    public static readonly string[] ClipNames = BuildClipNames();

    /// <summary>Registers each asset once per process; a path already registered keeps its asset.</summary>
    public static void Register()
    {
        if (Assets.Library.Load<FontAsset>(DisplayFontPath) == null)
        {
            Assets.Register(DisplayFontPath, new FontAsset("BraskDisplay"));
        }

        if (Assets.Library.Load<BraskDisplayFont>(BraskDisplayFont.ResourcePath) == null)
        {
            Assets.Register(BraskDisplayFont.ResourcePath, new BraskDisplayFont { font = Assets.Library.Load<FontAsset>(DisplayFontPath) });
        }

        for (var i = 0; i < ClipNames.Length; i++)
        {
            var path = HalvBraskAudio.AudioFolder + ClipNames[i];
            if (Assets.Library.Load<SoundClip>(path) == null && Placeholder(ClipNames[i], i) is { } clip)
            {
                Assets.Register(path, clip);
            }
        }
    }

    /// <summary>A short decaying two-partial knock whose pitch differs by index, so the cues are told apart by ear.</summary>
    public static SoundClip? Placeholder(string name, int index)
    {
        const int rate = 22050;
        var seconds = name.StartsWith("SwordDrop", StringComparison.Ordinal) ? 0.32f : 0.18f;
        var data = new float[(int)(seconds * rate)];
        var f = 220f * MathF.Pow(2f, (index % 24) / 12f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)rate;
            var envelope = MathF.Min(t / 0.004f, 1f) * MathF.Exp(-14f * t) * MathF.Min((seconds - t) / 0.02f, 1f);
            data[i] = 0.5f * envelope * (MathF.Sin(2f * MathF.PI * f * t) + (0.3f * MathF.Sin(2f * MathF.PI * 2.7f * f * t)));
        }

        return BraskWebGlPcmClip.Create("Placeholder " + name, data, 1, rate);
    }

    private static string[] BuildClipNames()
    {
        var names = new List<string>(Enum.GetNames<HalvBraskAudio.Cue>())
        {
            "SwordDrop", "SwordDrop2", "SwordDrop3", "SwordDrop4", "SwordDrop5",
            "SwordBreak", "ProtectionCatch", "RelicTick",
            "RelicProc/RelicStamp1", "RelicProc/RelicStamp2", "RelicProc/RelicStamp3",
            "SwordLift2",
            "Discovery/RelicReveal", "Discovery/CodexStamp", "Discovery/BonusReceipt", "Discovery/StarterGift",
        };
        return names.ToArray();
    }
}
