using BenchmarkDotNet.Attributes;
using Engine;
using TestSupport;

namespace Bench;

/// <summary>The room's run document with 40 swords and a rewind snapshot: capture and write, the autosave of an unchanged run, and the restore.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SmithySaveBench
{
    private HeadlessHost host = null!;
    private HalvBraskRoom room = null!;
    private BraskSavedRun saved = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchScene.NewHost();
        room = BenchScene.Load(host);
        host.RunUntil(() => !room.IssuingSwords && !room.Busy, 600, "first swords");
        for (var i = room.Swords.Count; i < 40; i++)
        {
            var sword = Entity.Instantiate(room.swordPrefab!.Entity, new Vec3(-2.2f + (0.12f * i), 0.05f, 0.5f), Quat.Identity).Get<HalvSword>()!;
            sword.Initialize(room.NextSwordSerial(), room.sound, room.enhancementBalance, -1, 0, false, false, false);
            room.SwordList.Add(sword);
            sword.SetPlace(HalvSword.Place.Floor, null);
        }

        room.suspendSaving = true;
        room.RememberStrike(room.Swords[0]);
        host.Step(120);
        saved = room.CaptureRun();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BraskMobileInput.ResetStatics();
    }

    /// <summary>Capture of the whole room and its write through the store.</summary>
    [Benchmark]
    public bool CaptureAndWrite() => BraskSaveStore.Write(room.RunDocument, room.CaptureRun());

    /// <summary>
    /// The room's own save of a run that has not changed since its last write (the periodic autosave while the
    /// run stands still): the capture and the comparison with the stored copy.
    /// </summary>
    [Benchmark]
    public bool AutosaveUnchanged()
    {
        room.suspendSaving = false;
        room.saveReady = true;
        var written = room.SaveRunNow();
        room.suspendSaving = true;
        return written;
    }

    /// <summary>
    /// The restore of that document, run to its end (no gate to wait for), then one frame, which removes the
    /// swords the restore replaced; subtract a frame of the game scene to read the restore alone.
    /// </summary>
    [Benchmark]
    public void RestoreAndOneFrame()
    {
        var routine = room.RestoreSavedRun(saved);
        while (routine.MoveNext())
        {
        }

        host.Step();
    }
}
