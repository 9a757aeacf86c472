/*
 * Damages a stored run document 450 times and checks that reading it never throws, returns only
 * runs that pass validation and leaves the backup text untouched. RealRun builds a filled run,
 * which is written twice so that both a current and a previous copy exist. Each pass puts back the
 * backup, stores a mutated current copy, reads it and counts the outcome. The counts are checked
 * at the end, so the test also fails if the mutations stop reaching the interesting branches.
 */
using System.Text;
using Engine;
using Engine.Data;

namespace Game.Tests.Run;

/// <summary>Random damage to a real run document: the reader never throws and the backup survives.</summary>
public sealed class BraskSaveStoreFuzzTests : StoreFixture
{
    /// <summary>
    /// These include values at the edge of a type: 1e39 is too large for a float, 2147483648 is one
    /// past the largest int, and NaN and Infinity are not JSON numbers.
    /// </summary>
    private static readonly string[] Replacements =
        ["NaN", "Infinity", "-1", "1e39", "null", "\"\"", "[]", "{}", "true", "2147483648", "0", "9", "-0", "\"x\""];

    /// <summary>
    /// Needs at least one sword, since the last one is put on the anvil and recorded in the memory.
    /// </summary>
    internal static BraskSavedRun RealRun(int swords)
    {
        var run = BraskSaveValidationTests.ValidRun(swords);
        var c = run.campaign!;
        c.round = 4;
        c.wallet = 1234.5;
        c.relics[0] = new BraskRelic { id = "nail", rank = 1 };
        c.consumables.Add(new BraskUseStack { id = "ward", count = 2 });
        c.anonymousRunId = Guid.NewGuid().ToString("N");
        for (var i = 0; i < run.swords!.Count; i++)
        {
            var s = run.swords[i];
            s.grade = i % 30;
            // Only the first eight swords get a rack place, 0 to 7; later ones hold -1.
            s.rack = i < 8 ? i : -1;
            s.effects!.successStreak = i;
            s.effects.growthBase = 0.5 * i;
        }

        run.swords[^1].place = HalvSword.Place.Anvil;
        // The index must point at the sword stored as before, here the last one: with six swords
        // it is 5.
        run.memory = new BraskSavedMemory { swordIndex = run.swords.Count - 1, before = run.swords[^1], delivered = 40, orders = 2 };
        run.random = new RngState(1, 2, 3, 4);
        return run;
    }

    [Fact]
    public void Mutated_run_documents_never_escape_the_reader()
    {
        // The fixed seed gives the same sequence of random numbers in each run of the test.
        var random = new Random(20261218);
        var run = RealRun(6);
        BraskSaveStore.Write("run", run);
        run.campaign!.round = 5;
        // The second write moves the round 4 run to the backup and makes round 5 the current copy.
        BraskSaveStore.Write("run", run);
        var good = Raw("run")!;
        var backup = Raw("run", backup: true)!;
        var payload = Json.Read<BraskSaveStore.Envelope>(good)!.payload!;
        var outcomes = new Dictionary<string, int>();

        for (var i = 0; i < 450; i++)
        {
            // Protection and the Recovered flag live in static state, so without this reset one
            // pass would colour the outcome of the next.
            BraskSaveStore.ResetStatics();
            PutRaw("run", backup, backup: true);
            // A third of the passes damage the envelope text itself. The others damage the payload
            // and wrap it afterwards, so that the damage lies inside an intact envelope.
            var mutated = (i % 3) switch
            {
                0 => MutateText(good, random),
                1 => Envelope(MutateText(payload, random)),
                _ => Envelope(ReplaceValue(payload, random)),
            };
            PutRaw("run", mutated);

            BraskSavedRun? read = null;
            var error = Record.Exception(() => read = BraskSaveStore.Read<BraskSavedRun>("run"));

            Assert.Null(error);
            if (read != null)
            {
                Assert.True(BraskSaveValidation.ValidRun(read));
            }

            Assert.Equal(backup, Raw("run", backup: true));
            // A null result is expected only with the document protected; "other" would mean a run
            // lost without that mark.
            var kind = read != null ? (BraskSaveStore.Recovered ? "restored" : "accepted") : BraskSaveStore.IsProtected("run") ? "protected" : "other";
            outcomes[kind] = outcomes.GetValueOrDefault(kind) + 1;
        }

        Assert.Equal(BraskSaveStore.SlotKind.Ok, BraskSaveStore.Decode(backup, typeof(BraskSavedRun)).Kind);

        // The mutations reach every branch: restoration from the backup, and acceptance of an altered but valid document.
        Assert.True(outcomes.GetValueOrDefault("restored") > 75, string.Join(", ", outcomes));
        Assert.True(outcomes.GetValueOrDefault("accepted") > 0, string.Join(", ", outcomes));
        Assert.False(outcomes.ContainsKey("other"), string.Join(", ", outcomes));
    }

    private static string MutateText(string text, Random random)
    {
        var chars = new StringBuilder(text);
        var edits = 1 + random.Next(4);
        // Makes one to four edits, but stops once the text is empty, as there is then no character
        // left to index.
        for (var e = 0; e < edits && chars.Length > 0; e++)
        {
            var at = random.Next(chars.Length);
            switch (random.Next(4))
            {
                case 0:
                    chars[at] = (char)random.Next(32, 127);
                    break;
                case 1:
                    chars.Remove(at, Math.Min(chars.Length - at, 1 + random.Next(8)));
                    break;
                case 2:
                    chars.Insert(at, (char)random.Next(32, 127));
                    break;
                default:
                    // Cuts off everything from this position on, as a half-written file would be.
                    chars.Length = at;
                    break;
            }
        }

        return chars.ToString();
    }

    // Swaps one JSON value for an awkward one, keeping the text parseable most of the time.
    private static string ReplaceValue(string payload, Random random)
    {
        // Colons inside text values are collected too, so the swap can also land in the middle of
        // a text.
        var colons = new List<int>();
        for (var i = 0; i < payload.Length; i++)
        {
            if (payload[i] == ':')
            {
                colons.Add(i);
            }
        }

        // In {"a":1,"b":2} the first colon is at 4, so start is 5 and end stops at the comma at 6;
        // with null chosen the result is {"a":null,"b":2}.
        var start = colons[random.Next(colons.Count)] + 1;
        var end = start;
        if (end < payload.Length && payload[end] == '"')
        {
            end = payload.IndexOf('"', end + 1) + 1;
        }
        else
        {
            // An array or object is cut at its first comma or closing bracket: {"a":[1,2]} becomes
            // {"a":null,2]}, which no longer parses.
            while (end < payload.Length && payload[end] is not (',' or '}' or ']'))
            {
                end++;
            }
        }

        return payload[..start] + Replacements[random.Next(Replacements.Length)] + payload[end..];
    }
}
