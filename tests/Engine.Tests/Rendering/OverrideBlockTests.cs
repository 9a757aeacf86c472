/*
 * Checks the override blocks that change shader values per renderer without touching its
 * materials. A value is looked up in the slot's block first, then in the renderer-wide block, then
 * in the material. Applying a block copies it and replaces the previous block at that level, so
 * adding a value while keeping the others means reading, changing and applying again. The version
 * counter lets a reader notice that overrides were set or cleared.
 */
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class OverrideBlockTests
{
    /// <summary>
    /// Gives a renderer with two slots whose materials share one shader, so without overrides _A is
    /// 0.5 in both. The caller takes over the host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, MeshVisual renderer) Setup()
    {
        var host = new HeadlessHost();
        var shader = new Shader("Test/Blocks").WithFloat("_A", 0.5f).WithFloat("_B", 0.25f).WithColor("_Tint", Rgba.Red);
        var e = host.Spawn("Renderer", typeof(MeshHolder), typeof(MeshVisual));
        var r = e.Get<MeshVisual>()!;
        r.Materials = new[] { new Material(shader), new Material(shader) };
        return (host, r);
    }

    // Steps: "W a=1" applies a renderer-wide block holding _A = 1; "S1 b=2" applies slot 1's block;
    // a bare "W" or "S1" applies an empty block.
    [Theory]
    [InlineData("", 0.5f, 0.5f)]
    [InlineData("W a=1", 1f, 1f)]
    [InlineData("S1 a=2", 0.5f, 2f)]
    [InlineData("W a=1; S1 a=2", 1f, 2f)]
    [InlineData("S1 a=2; W a=1", 1f, 2f)]                 // the slot block wins whatever the order
    [InlineData("W a=1; W b=3", 0.5f, 0.5f)]              // applying replaces the whole block
    [InlineData("W a=1; W", 0.5f, 0.5f)]                  // an empty block clears
    [InlineData("S0 a=4; S1 a=2; S0", 0.5f, 2f)]
    [InlineData("W a=1; S0 b=7", 1f, 1f)]                 // a slot block without the value falls back to the wide one
    [InlineData("S0 a=4; W a=1", 4f, 1f)]
    public void Effective_value_is_slot_then_wide_then_material(string steps, float slot0, float slot1)
    {
        var (host, r) = Setup();
        using var _ = host;
        var block = new OverrideBlock();
        foreach (var step in steps.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // One block serves all steps. That works only because applying copies it; otherwise
            // this Clear would also empty what earlier steps applied.
            block.Clear();
            foreach (var kv in parts.Skip(1))
            {
                var pair = kv.Split('=');
                block.SetFloat(pair[0] == "a" ? "_A" : "_B", float.Parse(pair[1], System.Globalization.CultureInfo.InvariantCulture));
            }
            if (parts[0] == "W")
            {
                r.ApplyOverrides(block);
            }
            else
            {
                // The character after S is a single digit, so "S1" gives '1' - '0' = 1.
                r.ApplyOverrides(block, parts[0][1] - '0');
            }
        }
        // For "W a=1; S0 b=7" slot 0 has a block without _A, so the lookup goes on, value by
        // value, to the wide block and finds 1. A block does not hide the levels below it as a
        // whole.
        Assert.Equal(slot0, r.EffectiveFloat(0, "_A"));
        Assert.Equal(slot1, r.EffectiveFloat(1, "_A"));
        Assert.Equal(0.5f, r.GetMaterial(0)!.GetFloat("_A"));     // materials are never touched
    }

    [Fact]
    public void Blocks_are_copied_in_and_out()
    {
        var (host, r) = Setup();
        using var _ = host;
        var block = new OverrideBlock().SetColor("_Tint", Rgba.Green).SetFloat("_A", 2f);
        r.ApplyOverrides(block);
        block.SetFloat("_A", 9f);                                   // later edits do not leak in
        Assert.Equal(2f, r.EffectiveFloat(0, "_A"));

        var read = new OverrideBlock().SetFloat("_B", 5f);
        r.ReadOverrides(read);                                      // reading replaces what the target held
        Assert.False(read.HasFloat("_B"));
        Assert.True(read.HasColor("_Tint"));
        Assert.False(read.HasFloat("_Tint"));                        // kinds are distinct
        read.SetFloat("_A", 7f);
        Assert.Equal(2f, r.EffectiveFloat(0, "_A"));                 // nor do edits of a read copy
        // Slot 1 has no block of its own, so it shows the wide one.
        Assert.Equal(Rgba.Green, r.EffectiveColor(1, "_Tint"));

        r.ReadOverrides(read, 1);
        // Reading slot 1 returns only that slot's block, not the wide values, so the target ends
        // up empty.
        Assert.True(read.IsEmpty);
        r.ApplyOverrides(null);
        Assert.False(r.HasOverrides);
        Assert.Equal(Rgba.Red, r.EffectiveColor(0, "_Tint"));
    }

    [Fact]
    public void Read_modify_apply_keeps_other_values()
    {
        var (host, r) = Setup();
        using var _ = host;
        var rig = new OverrideBlock().SetFloat("_A", 1f);
        r.ApplyOverrides(rig);
        var mine = new OverrideBlock();
        r.ReadOverrides(mine);
        mine.SetFloat(ShaderIds.Of("_B"), 3f);
        // Had the block not been filled by ReadOverrides first, this apply would drop _A and it
        // would fall back to 0.5.
        r.ApplyOverrides(mine);
        Assert.Equal(1f, r.EffectiveFloat(0, "_A"));
        Assert.Equal(3f, r.EffectiveFloat(0, "_B"));
    }

    [Fact]
    public void Every_apply_or_clear_moves_the_override_version_and_reading_does_not()
    {
        var (host, r) = Setup();
        using var _ = host;
        var v0 = r.OverrideVersion;
        var block = new OverrideBlock().SetFloat("_A", 1f);
        r.ApplyOverrides(block);
        r.ApplyOverrides(block, 1);
        r.ReadOverrides(block);
        Assert.Equal(v0 + 2, r.OverrideVersion);
        r.ClearOverrides();
        r.ApplyOverrides(null);
        // The second clear finds nothing to remove but still counts, so the version tells of
        // calls, not of actual differences.
        Assert.Equal(v0 + 4, r.OverrideVersion);
    }
}
