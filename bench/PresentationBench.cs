using BenchmarkDotNet.Attributes;
using Engine;
using TestSupport;

namespace Bench;

/// <summary>
/// The room's presentation: synthesis of every clip the sound rig and the gold counter make (14.3 s of sound),
/// the procedural coin and the notice backdrops, and a game-scene frame with the rig, the counter, an unlock
/// card and both boards live and the immediate-mode fallbacks drawing, against the same frame with those
/// presentation objects switched off.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PresentationBench
{
    private HeadlessHost host = null!;
    private BraskUnlockPresentation notices = null!;
    private readonly List<Component> presentation = [];

    /// <summary>Six impacts, the chime, the footstep, the draft, the shop ding, the great phrase and the tick.</summary>
    [Benchmark]
    public float SynthesiseEveryClip()
    {
        var sum = 0f;
        for (var v = 0; v < 6; v++)
        {
            sum += HalvBraskAudio.ImpactSamples(v)[1000];
        }

        sum += HalvBraskAudio.ToneSamples()[100];
        sum += HalvBraskAudio.NoiseSamples(0.12f, 32f, 0.3f)[100];
        sum += HalvBraskAudio.NoiseSamples(4f, 0.28f, 0.06f)[100];
        sum += HalvBraskAudio.ShopArrivalSamples()[100];
        sum += HalvBraskAudio.GreatSuccessSamples()[100];
        sum += BraskWalletHUD.TickSamples()[100];
        return sum;
    }

    [Benchmark]
    public void Coin() => BraskWalletHUD.MakeCoin();

    [Benchmark]
    public void HaloBackdrop() => BraskUnlockPresentation.MakeHalo();

    [Benchmark]
    public void SootBackdrop() => BraskUnlockPresentation.MakeSoot();

    [GlobalSetup(Targets = [nameof(FrameWithPresentation), nameof(FrameWithoutPresentation)])]
    public void SetupScene()
    {
        host = BenchScene.NewHost();
        var room = BenchScene.Load(host);
        host.RunUntil(() => !room.IssuingSwords && !room.Busy, 600, "first swords");
        notices = room.Get<BraskUnlockPresentation>()!;
        presentation.Clear();
        presentation.Add(room.sound!);
        presentation.Add(room.WalletHUD!);
        presentation.Add(notices);
        presentation.Add(Objects.FindFirst<BraskRoundCalendar>()!);
        presentation.Add(Objects.FindFirst<BraskTicketPaper>()!);
        host.Step(60);
    }

    [GlobalCleanup(Targets = [nameof(FrameWithPresentation), nameof(FrameWithoutPresentation)])]
    public void Cleanup()
    {
        host.Dispose();
        BraskMobileInput.ResetStatics();
    }

    /// <summary>One frame with the presentation live and an unlock card always on show.</summary>
    [Benchmark]
    public void FrameWithPresentation()
    {
        Switch(true);
        if (notices.CurrentKind.Length == 0 && notices.PendingCount == 0)
        {
            notices.Enqueue(new BraskAchievementDefinition { relic = "supply" });
        }

        host.Step();
    }

    /// <summary>The same frame with the rig, counter, notices and boards disabled: the room's own cost.</summary>
    [Benchmark(Baseline = true)]
    public void FrameWithoutPresentation()
    {
        Switch(false);
        host.Step();
    }

    private void Switch(bool on)
    {
        foreach (var c in presentation)
        {
            if (c.Enabled != on)
            {
                c.Enabled = on;
            }
        }
    }
}
