/*
 * Times Json.Write and Json.Read on one Document that Setup fills once. Setup also serialises that
 * object into text, so Read parses the same content that Write produces and the two timings can be
 * compared. The nested types exist only to give the serialiser a varied shape: nullable
 * references, an enum, structs and collections.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Data;

namespace Bench;

/// <summary>Writing and reading a save-sized record: nested records, a list of 60 items, arrays, vectors and text.</summary>
[MemoryDiagnoser]
public class JsonBench
{
    private Document doc = null!;
    private string text = null!;

    public enum Grade
    {
        Common,
        Rare,
        Epic,
    }

    public class Item
    {
        public int id;
        public string? name;
        public Grade grade;
        public float weight;
        public double value;
        public bool owned;
        public Vec3 offset;
    }

    public class Stats
    {
        public long gold;
        public int round;
        public float[]? curve;
        public RngState rng;
    }

    public class Document
    {
        public int version = 3;
        public string? player;
        public Stats? stats;
        public List<Item>? items;
        public int[]? tickets;
        public Quat pose;
    }

    [GlobalSetup]
    public void Setup()
    {
        doc = new Document
        {
            player = "锻造师 Brask",
            stats = new Stats { gold = 123456789, round = 17, curve = [0.1f, 0.25f, 0.5f, 0.75f, 0.9f], rng = new RngState(1, -2, 3, -4) },
            items = [],
            tickets = Enumerable.Range(0, 40).ToArray(),
            pose = Quat.FromEuler(10, 20, 30),
        };
        for (var i = 0; i < 60; i++)
        {
            // Values follow the index, so the data is the same on each run: item 4 gets grade 1
            // (Rare), weight 1.48, value 4 / 7.0 and owned true.
            doc.items.Add(new Item
            {
                id = i,
                name = "item " + i,
                grade = (Grade)(i % 3),
                weight = i * 0.37f,
                value = i / 7.0,
                owned = i % 2 == 0,
                offset = new Vec3(i, -i, 0.5f),
            });
        }

        // Has to come after the loop: Read sees only this string, so items added later would be
        // written but not read.
        text = Json.Write(doc);
    }

    [Benchmark]
    public string Write() => Json.Write(doc);

    [Benchmark]
    public Document? Read() => Json.Read<Document>(text);
}
