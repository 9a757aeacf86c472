/*
 * Exercises BraskUserSettings from stored document to running game. Tests put a document in the
 * store or change the shared static Data, call Clamp, Save, Defaults, Apply or ApplyDisplay, then
 * look at the store, the engine state or the gains that BraskAudioGain uses. Changing Data alone
 * does not publish a gain; Apply or Defaults does that. The damaged file tests pin down the rule
 * that unreadable text is replaced just when a copy of it has been kept.
 */
using Engine;
using Engine.Audio;
using TestSupport;

namespace Game.Tests.Run;

public sealed class BraskUserSettingsTests : StoreFixture
{
    /// <summary>
    /// Gives a setter, a getter and the expected result for each field. Numbers outside the range
    /// move to the nearest limit, while an unsupported frame rate falls back to 60 instead of the
    /// closest supported one. NaN becomes 1, which a plain minimum and maximum comparison would not
    /// ensure. The consent value 7 passes through as it is.
    /// </summary>
    public static TheoryData<string, Action<BraskSettingsData>, Func<BraskSettingsData, object>, object> Clamps() => new()
    {
        { "sensitivity low", d => d.sensitivity = 0.1f, d => d.sensitivity, 0.15f },
        { "sensitivity high", d => d.sensitivity = 5f, d => d.sensitivity, 3f },
        { "width low", d => d.width = 100, d => d.width, 640 },
        { "width high", d => d.width = 10000, d => d.width, 7680 },
        { "height low", d => d.height = 1, d => d.height, 480 },
        { "height high", d => d.height = 9000, d => d.height, 4320 },
        { "mode low", d => d.mode = -3, d => d.mode, 0 },
        { "mode high", d => d.mode = 2, d => d.mode, 1 },
        { "frame rate unsupported", d => d.frameRate = 75, d => d.frameRate, 60 },
        { "frame rate supported", d => d.frameRate = 144, d => d.frameRate, 144 },
        { "master above one", d => d.master = 1.5f, d => d.master, 1f },
        { "effects below zero", d => d.effects = -1f, d => d.effects, 0f },
        { "NaN furnace", d => d.furnace = float.NaN, d => d.furnace, 1f },
        { "consent untouched", d => d.anonymousLogs = 7, d => d.anonymousLogs, 7 },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void Clamp_brings_values_into_range(string label, Action<BraskSettingsData> set, Func<BraskSettingsData, object> get, object expected)
    {
        set(BraskUserSettings.Data);
        BraskUserSettings.Clamp();
        // Both sides are boxed, so their types must match too: an expected value for a float field
        // has to be written 1f, because a boxed int 1 is not equal to it.
        Assert.True(Equals(expected, get(BraskUserSettings.Data)), label);
    }

    [Fact]
    public void Settings_come_from_the_store_and_save_clamped()
    {
        BraskSaveStore.Write("settings", new BraskSettingsData { sensitivity = 2f, frameRate = 90, anonymousLogs = 1 });
        Assert.Equal(2f, BraskUserSettings.Data.sensitivity);

        // Data takes the value 5 unchecked; Save does the clamping, so the stored width is 640.
        // The frame rate 90 survives, which shows it is among the supported ones.
        BraskUserSettings.Data.width = 5;
        Assert.True(BraskUserSettings.Save());

        var stored = BraskSaveStore.Read<BraskSettingsData>("settings")!;
        Assert.Equal(640, stored.width);
        Assert.Equal(90, stored.frameRate);
        Assert.Equal(1, stored.anonymousLogs);
    }

    [Fact]
    public void Damaged_settings_give_defaults_are_kept_in_their_own_file_and_the_next_change_is_saved()
    {
        PutRaw("settings", "{broken");
        Assert.Equal(1f, BraskUserSettings.Data.master);
        Assert.True(BraskSaveStore.IsProtected(BraskUserSettings.Document));
        BraskUserSettings.Data.master = 0.25f;

        // Saving may succeed here because the broken text has been kept aside. The last assertion
        // finds that text in the kept file, so the new document did not cost the player the old
        // contents.
        Assert.True(BraskUserSettings.Save());

        Assert.Equal(0.25f, BraskSaveStore.Read<BraskSettingsData>(BraskUserSettings.Document)!.master);
        Assert.Contains("{broken", File.ReadAllText(BraskSaveStore.KeptAside(BraskUserSettings.Document)!), StringComparison.Ordinal);
    }

    [Fact]
    public void Damaged_settings_that_could_not_be_kept_are_never_overwritten()
    {
        // A directory with the name of the kept file blocks writing a copy there. Save must then
        // return false and leave the broken text where it is, while the changed volume stays in
        // memory.
        Directory.CreateDirectory(Path.Combine(Root, BraskUserSettings.Document + BraskSaveStore.KeptSuffix));
        PutRaw("settings", "{broken");
        Assert.Equal(1f, BraskUserSettings.Data.master);
        BraskUserSettings.Data.master = 0.25f;

        Assert.False(BraskUserSettings.Save());

        Assert.Equal(0.25f, BraskUserSettings.Data.master);
        Assert.Equal("{broken", Raw("settings"));
    }

    [Fact]
    public void Defaults_reset_volumes_and_look_only()
    {
        using var host = new HeadlessHost();
        var d = BraskUserSettings.Data;
        d.master = d.effects = d.furnace = 0.2f;
        d.sensitivity = 2.5f;
        d.invertY = true;
        d.width = 1280;
        d.height = 720;
        d.mode = 1;
        d.frameRate = 120;
        d.displayChosen = true;
        d.anonymousLogs = 2;

        BraskUserSettings.Defaults();

        // Reads the document back although the test did not call Save, so Defaults must store its
        // result itself. Display values and the consent choice have to come through unchanged.
        var stored = BraskSaveStore.Read<BraskSettingsData>("settings")!;
        Assert.Equal((1f, 1f, 1f, 1f, false), (stored.master, stored.effects, stored.furnace, stored.sensitivity, stored.invertY));
        Assert.Equal((1280, 720, 1, 120, true, 2), (stored.width, stored.height, stored.mode, stored.frameRate, stored.displayChosen, stored.anonymousLogs));
        Assert.Equal(1f, BraskUserSettings.EffectsGain);
    }

    [Fact]
    public void Apply_publishes_master_volume_and_gains()
    {
        using var host = new HeadlessHost();
        BraskUserSettings.Data.master = 0.4f;
        BraskUserSettings.Data.effects = 0.5f;
        BraskUserSettings.Data.furnace = 0.25f;

        BraskUserSettings.Apply();

        Assert.Equal(0.4f, Sound.MasterVolume);
        Assert.Equal(0.5f, BraskUserSettings.EffectsGain);
        Assert.Equal(0.25f, BraskUserSettings.FurnaceGain);

        // Reset returns the published gains to 1 without a further Apply, so a later test does not
        // inherit 0.5 and 0.25.
        BraskUserSettings.Reset();
        Assert.Equal(1f, BraskUserSettings.EffectsGain);
        Assert.Equal(1f, BraskUserSettings.FurnaceGain);
    }

    [Theory]
    [InlineData(false, 1920, 1080, WindowMode.Borderless)]
    [InlineData(true, 1280, 720, WindowMode.Windowed)]
    public void Display_is_applied_only_once_chosen(bool chosen, int width, int height, WindowMode mode)
    {
        using var host = new HeadlessHost();
        // Both cases store the same 1280 by 720 in mode 1, and displayChosen alone decides the
        // outcome. When it is false, the host stays at 1920 by 1080, borderless.
        BraskUserSettings.Data.displayChosen = chosen;
        BraskUserSettings.Data.width = 1280;
        BraskUserSettings.Data.height = 720;
        BraskUserSettings.Data.mode = 1;

        BraskUserSettings.ApplyDisplay();
        // Runs one host step before the screen is read, so the assertion sees the size after a
        // requested change has had a frame to take effect.
        host.Step();

        Assert.Equal((width, height, mode), (App.ScreenWidth, App.ScreenHeight, App.WindowMode));
    }

    [Fact]
    public void Gain_filter_leaves_blocks_at_gain_one_bit_for_bit_and_scales_others()
    {
        using var host = new HeadlessHost();
        var entity = host.Spawn("Source", typeof(BraskAudioGain));
        var filter = entity.Get<BraskAudioGain>()!;
        // float.Epsilon is the smallest positive float, so any arithmetic that is not exact would
        // show up in it. The first check therefore compares raw bits rather than values.
        float[] block = [0.3f, -0.7f, float.Epsilon, 1f, -1f, 0.123456789f];
        var original = (float[])block.Clone();

        filter.ProcessBlock(block, 2);
        Assert.Equal(original.Select(BitConverter.SingleToInt32Bits), block.Select(BitConverter.SingleToInt32Bits));

        BraskUserSettings.Data.effects = 0.5f;
        BraskUserSettings.Data.furnace = 0.25f;
        BraskUserSettings.Apply();
        filter.ProcessBlock(block, 2);
        // No fresh copy is needed before this pass, as the one at gain 1 left the block untouched.
        // Expected values use the same float multiplication, which makes exact equality fair.
        Assert.Equal(original.Select(v => v * 0.5f), block);

        filter.furnace = true;
        // The block now holds halved samples and ProcessBlock works in place. Without a new copy,
        // 0.3 would end near 0.0375 instead of 0.075.
        block = (float[])original.Clone();
        filter.ProcessBlock(block, 2);
        Assert.Equal(original.Select(v => v * 0.25f), block);
    }
}
