using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Data;

namespace Bench;

/// <summary>
/// Saving and reading back a run of 40 swords with a full rewind snapshot through the document
/// store: serialising, the envelope and its checksum on the way out; the envelope check, parsing and
/// the structural validation on the way in. The store runs as in the app on an in-memory preference
/// backend and a data folder of its own, so the commit is measured without a disk write.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private BraskSavedRun run = null!;
    private BenchStore store = null!;

    public int EnvelopeBytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        store = new BenchStore("brask-save-bench", _ => new MemoryPrefsBackend());
        run = BuildRun(40);
        BraskSaveStore.Write("run", run);
        EnvelopeBytes = Encoding.UTF8.GetByteCount(Prefs.GetString(BraskSaveStore.Prefix + "run"));
        Console.WriteLine($"// run document envelope: {EnvelopeBytes} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => store.Dispose();

    /// <summary>The bare payload write a save is measured against.</summary>
    [Benchmark(Baseline = true)]
    public int Payload() => Engine.Data.Json.Write(run).Length;

    [Benchmark]
    public bool Save() => BraskSaveStore.Write("run", run);

    /// <summary>A save after a change: the stored copy is then a new string.</summary>
    [Benchmark]
    public bool SaveChanged()
    {
        run.delivered++;
        return BraskSaveStore.Write("run", run);
    }

    [Benchmark]
    public BraskSavedRun? Read() => BraskSaveStore.Read<BraskSavedRun>("run");

    internal static BraskSavedRun BuildRun(int count)
    {
        var campaign = new BraskCampaign { round = 12, wallet = 48210.5, anonymousRunId = Guid.NewGuid().ToString("N") };
        string[] relics = ["nail", "seal", "coin", "hold", "repair", "rage", "shard", "spark"];
        for (var i = 0; i < relics.Length; i++)
        {
            campaign.relics[i] = new BraskRelic { id = relics[i], rank = 1 + i % 3 };
        }

        campaign.consumables.Add(new BraskUseStack { id = "ward", count = 3 });
        campaign.consumables.Add(new BraskUseStack { id = "rewind", count = 1 });
        var doc = new BraskSavedRun
        {
            active = true,
            campaign = campaign,
            fov = 62.5f,
            playerEye = new Vec3(1.2f, 1.65f, -0.4f),
            playerRotation = new Quat(0f, 0.3826834f, 0f, 0.9238795f),
            delivered = 5120,
            ordersLeft = 2,
            random = new RngState(11, 22, 33, 44),
        };
        for (var i = 0; i < count; i++)
        {
            doc.swords!.Add(Sword(i, i == count - 1 ? HalvSword.Place.Anvil : HalvSword.Place.Rack, i < 16 ? i : -1));
        }

        doc.memory = new BraskSavedMemory { swordIndex = count - 1, before = Sword(count - 1, HalvSword.Place.Anvil, -1), insured = true, grudge = 2, delivered = 4800, orders = 3 };
        return doc;
    }

    private static BraskSavedSword Sword(int i, HalvSword.Place place, int rack)
    {
        var effects = new BraskSwordEffects
        {
            successStreak = i % 5,
            successes = i * 3,
            growthBase = 1.5 * i,
            feverUntil = 0,
            charge = i % 7,
            multiplier = 1.05 + i * 0.01,
            peak = 320 * (1 + i),
            sharedUndo = "strike-" + i,
        };
        return new BraskSavedSword
        {
            serial = i + 1,
            grade = 10 + i % 30,
            strikes = 20 + i,
            value = 320 * Math.Pow(1.5, i % 30),
            place = place,
            rack = rack,
            active = true,
            position = new Vec3(0.1f * i, 1f, -2f),
            rotation = new Quat(0f, 0.7071068f, 0f, 0.7071068f),
            effects = effects,
            feverRemaining = i % 4 * 0.5f,
        };
    }
}
