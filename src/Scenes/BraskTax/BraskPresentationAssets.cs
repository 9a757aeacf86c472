using Engine;
using Engine.Audio;
using Engine.Text;

namespace SceneBuilders;

/// <summary>
/// The presentation's authored assets: the display-font holder, and every recorded sound the room loads under
/// "Brask/Audio/", each synthesised by <see cref="BraskRoomSounds"/> and made through the clip factory.
/// </summary>
public static class BraskPresentationAssets
{
    public const string DisplayFontPath = "Brask/Fonts/BraskDisplay";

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
    }

    /// <summary>Registers the room's sounds once per process, as the smithy is built.</summary>
    public static void RegisterSounds()
    {
        // The smithy loads most of them on its first frame: drawn on worker threads while the scene is built, they
        // are made by then. Registered with the smithy, so the title's frames share no core with them. The workers
        // take them in order: first the furnace's two, which the build itself loads at its end, then the sound
        // rig's own clips, which its first frame needs, then the rest longest first, so that the last to be done
        // starts first.
        var furnace = BraskRoomSounds.All.Where(IsFurnace).ToArray();
        var rest = BraskRoomSounds.All.Where(s => !IsFurnace(s)).ToArray();
        Array.Sort(rest, (a, b) => b.Seconds.CompareTo(a.Seconds));
        Register(furnace);
        HalvBraskAudio.DrawClipsAhead();
        Register(rest);
    }

    private static bool IsFurnace(BraskRoomSounds.Sound sound) =>
        sound.Name is BraskRoomSounds.FireLoopName or BraskRoomSounds.HeatingName;

    private static void Register(BraskRoomSounds.Sound[] sounds)
    {
        foreach (var sound in sounds)
        {
            var path = HalvBraskAudio.AudioFolder + sound.Name;
            if (!Assets.Library.IsRegistered<SoundClip>(path))
            {
                Assets.RegisterMade(path, () => BraskRoomSounds.Create(sound), makeAhead: true);
            }
        }
    }
}
