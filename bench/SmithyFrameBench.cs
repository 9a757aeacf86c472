using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Input;
using Engine.Physics;
using TestSupport;

namespace Bench;

/// <summary>
/// Frames of the game scene with 30 swords: resting while the player walks a circle and turns (held W and a
/// steady look drag), and right after all of them were thrown again, every body awake. The last measures the
/// physics step alone in that state, so its share of the room's frame can be read off.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SmithyFrameBench
{
    private const int Count = 30;
    private const int ThrowEvery = 30;
    private HeadlessHost host = null!;
    private HalvBraskRoom room = null!;
    private InputHub input = null!;
    private PhysicsSpace space = null!;
    private readonly List<HalvSword> swords = [];
    private int frames;

    [GlobalSetup(Targets = [nameof(WalkingFrame)])]
    public void SetupResting() => Setup(thrown: false);

    [GlobalSetup(Targets = [nameof(FrameAfterThrow), nameof(PhysicsStepAfterThrow)])]
    public void SetupThrown() => Setup(thrown: true);

    private void Setup(bool thrown)
    {
        host = BenchScene.NewHost();
        room = BenchScene.Load(host);
        input = host.Service<InputHub>();
        space = PhysicsSpace.Of(host.World);
        host.RunUntil(() => !room.IssuingSwords && !room.Busy, 600, "first swords");
        while (room.Swords.Count < Count)
        {
            var sword = Entity.Instantiate(room.swordPrefab!.Entity, new Vec3(0f, 2f, 0f), Quat.Identity).Get<HalvSword>()!;
            sword.Initialize(room.NextSwordSerial(), room.sound, room.enhancementBalance, -1, 0, false, false, false);
            room.SwordList.Add(sword);
            sword.SetPlace(HalvSword.Place.Floor, null);
        }

        swords.Clear();
        swords.AddRange(room.Swords);
        Scatter();
        host.Step(600);
        if (thrown)
        {
            Throw();
            host.Step(3);
        }
        else
        {
            // The periodic autosave is measured on its own (SmithySaveBench); here the frame alone.
            room.suspendSaving = true;
            input.QueueKey(Key.W, true);
            host.Step(120);
        }
    }

    // Lays the swords out over the floor, clear of the stations, so they rest.
    private void Scatter()
    {
        for (var i = 0; i < swords.Count; i++)
        {
            var s = swords[i];
            var x = -2.2f + (0.55f * (i % 6));
            var z = -2.0f + (0.8f * (i / 6));
            s.body!.Position = new Vec3(x, 0.05f + (0.02f * (i % 3)), z);
            s.body.Rotation = Quat.FromEuler(0f, 17f * i, 0f);
            s.body.Velocity = default;
            s.body.Spin = default;
        }
    }

    // Throws every sword up and across the room, as an angry supply does.
    private void Throw()
    {
        for (var i = 0; i < swords.Count; i++)
        {
            var s = swords[i];
            s.body!.Position = new Vec3(-2f + (0.13f * i), 1.2f + (0.02f * (i % 5)), 1.3f);
            s.body.Rotation = Quat.FromEuler(90f, 180f, 90f);
            s.body.Velocity = HalvBraskRoom.ThrowVelocity(true, i % 5, i % 3, Vec3.Back, Vec3.Left, Vec3.Up) * 0.6f;
            s.body.Spin = HalvBraskRoom.ThrowSpin(true, i % 5, i % 3, Vec3.Left, Vec3.Up);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BraskMobileInput.ResetStatics();
    }

    /// <summary>One frame with W held and the view turning 1.2° a frame, so the player walks a circle among resting swords.</summary>
    [Benchmark]
    public void WalkingFrame()
    {
        BraskMobileInput.AddLook(new Vec2(12f, 0f));
        host.Step();
    }

    /// <summary>One frame shortly after the 30 swords were thrown; they are thrown again every 30 frames.</summary>
    [Benchmark]
    public void FrameAfterThrow()
    {
        if (++frames % ThrowEvery == 0)
        {
            Throw();
        }

        host.Step();
    }

    /// <summary>The physics step of that frame alone: 30 awake swords among the room's colliders.</summary>
    [Benchmark]
    public void PhysicsStepAfterThrow()
    {
        if (++frames % ThrowEvery == 0)
        {
            Throw();
        }

        space.Advance(1f / 60f);
    }
}
