using Engine;
using Engine.Audio;
using SceneBuilders;
using TestSupport.Audio;

namespace Scenes.Tests.BraskTax;

/// <summary>The smithy's shipped sounds, heard through the view camera: the furnace fire by distance and by side, through the mixer.</summary>
public sealed class SmithySpatialSoundTests
{
    private static (float Left, float Right) Heard(Smithy s)
    {
        var system = s.Host.Service<SoundSystem>();
        var ambience = s.Room.sound!.Ambience!;
        foreach (var source in system.Sources.Where(x => x != ambience))
        {
            source.Stop();
        }

        // The loop from its start each time, so every place hears the same stretch of fire.
        ambience.Stop();
        ambience.Play();
        s.Step();
        var mix = SoundTap.Render(s.Host.World, 12);
        double l = 0, r = 0;
        for (var i = 0; i + 1 < mix.Length; i += 2)
        {
            l += mix[i] * mix[i];
            r += mix[i + 1] * mix[i + 1];
        }

        return ((float)Math.Sqrt(l * 2 / mix.Length), (float)Math.Sqrt(r * 2 / mix.Length));
    }

    [Fact]
    public void The_view_camera_hears_the_furnace_fire_louder_near_it_and_from_its_side()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        var rig = s.Room.sound!;
        Assert.Same(s.Room.view!.Entity.Get<SoundListener>(), s.Host.Service<SoundSystem>().Listener);
        Assert.Equal(HalvBraskAudio.AudioFolder + BraskRoomSounds.FireLoopName, rig.Ambience!.Clip!.Name);
        Assert.Equal(HalvBraskAudio.AudioFolder + BraskRoomSounds.HeatingName, rig.heatingClip!.Name);
        Assert.Equal(BraskFeverPresentation.VoicePath, s.Room.Get<BraskFeverPresentation>()!.FeverVoice!.Clip!.Name);
        var fire = rig.Ambience.Xform.Position;

        s.WalkTo(new Vec3(1.3f, 0f, 1.6f));
        s.LookAt(fire);
        var near = Heard(s);
        s.WalkTo(new Vec3(-2.5f, 0f, -2.5f));
        s.LookAt(fire);
        var far = Heard(s);
        Assert.True(near.Left > 1.5f * far.Left, $"near {near}, far {far}");
        Assert.Equal(far.Left, far.Right, 3);

        // Turned right, the fire is on the left.
        s.Turn(90f, 0f);
        var turned = Heard(s);
        Assert.True(turned.Left > 1.3f * turned.Right, $"turned {turned}");
    }
}
