using Engine;
using Engine.Data;
using SceneBuilders;
using TestSupport;
using ZMR.AdFrame;
using ZMR.ResourceFrame;

namespace Framework.Tests.AdFrame;

/// <summary>Broken or odd configurations and inputs: what the player and the operator get.</summary>
public sealed class BrokenConfigurationTests
{
    // The asset as the authoring tool's new asset would be stored: one empty place.
    private const string EmptyPlaceAsset = "{\"adParams\":[null],\"currentParamIndex\":0}";

    [Fact]
    public void An_empty_place_in_a_loaded_asset_reads_as_no_record()
    {
        var asset = Json.Read<AdParamScriptObject>(EmptyPlaceAsset)!;
        var record = asset.GetAdParam();

        Assert.True(record is null, $"place 0 read as a record: platform={record?.platform}, projectName={record?.projectName}");
    }

    [Fact]
    public void The_start_screen_with_an_empty_place_in_the_loaded_asset_enters_the_game()
    {
        using var host = new HeadlessHost();
        host.Resources.AddText(AdParamScriptObject.ResourceName, EmptyPlaceAsset);
        FrameworkTemplates.Define();
        host.World.Scenes.BuildList.Add(GameScenes.StartPath, StartScene.Build);
        host.World.Scenes.BuildList.Add(GameScenes.MenuPath, static _ => { });
        host.World.MakeCurrent();
        host.World.Scenes.LoadNow(0);
        host.StepSeconds(10f);

        // A configuration without a record must not lock the player out.
        Assert.True(
            host.World.Scenes.Active.BuildIndex == 1,
            $"still on build index {host.World.Scenes.Active.BuildIndex} after 10 s; wrapper {AdMgr.CurSdk?.GetType().Name}");
    }

    [Fact]
    public void A_record_place_that_is_missing_logs_both_errors()
    {
        using var host = new HeadlessHost();
        host.Resources.AddText(AdParamScriptObject.ResourceName, "{\"adParams\":[],\"currentParamIndex\":0}");
        FrameworkTemplates.Define();
        host.World.Scenes.BuildList.Add(GameScenes.StartPath, StartScene.Build);
        host.World.Scenes.BuildList.Add(GameScenes.MenuPath, static _ => { });
        host.World.MakeCurrent();
        host.World.Scenes.LoadNow(0);
        host.Step();
        var first = host.Log.Entries.Any(e => e.Text == "广告参数SO没找到");
        var second = host.Log.Entries.Any(e => e.Text == "广告参数SO没找到==无法初始化广告参数");
        Assert.True(first && second, $"\"广告参数SO没找到\" logged: {first}; \"...==无法初始化广告参数\" logged: {second}");
    }

    [Theory]
    [InlineData(500f, " - 500")]
    [InlineData(10000000f, " - 10000000")]
    [InlineData(0.00001f, " - 0.00001")]
    [InlineData(1.5e-7f, " - 0.00000015")]
    [InlineData(1e20f, " - 100000000000000000000")]
    [InlineData(-2.5e-6f, " - -0.0000025")]
    public void Resource_amounts_are_written_in_ordinary_decimal_form(float amount, string expected)
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.Editor), before: _ => Advise.LoadGameHandler = static () => { });
        rig.Host.Step();
        AddResourceWnd.Open(new AddResourceMessage { ExchangeShow = true, ExChangeFromNum = amount });
        rig.Host.Step();
        Assert.Equal(expected, AddResourceWnd.Instance!.resourceTypeNumExChangeFrom!.Text);
    }

    [Fact]
    public void User_id_characters_are_drawn_from_the_whole_alphabet_at_every_position()
    {
        var seen = new HashSet<char>[GameBehaviorMgr.UUID_LENGTH];
        for (var i = 0; i < seen.Length; i++)
        {
            seen[i] = [];
        }

        for (var n = 0; n < 20000; n++)
        {
            var id = GameBehaviorMgr.MakeUserId(Guid.NewGuid());
            for (var i = 0; i < id.Length; i++)
            {
                seen[i].Add(id[i]);
            }
        }

        var counts = string.Join(",", seen.Select(s => s.Count));
        Assert.True(seen.All(s => s.Count == GameBehaviorMgr.CHARS.Length), "distinct characters per position: " + counts);
    }

    [Fact]
    public void A_failing_treasure_listener_does_not_leave_game_time_stopped()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.Editor), before: _ => Advise.LoadGameHandler = static () => { });
        rig.Host.Step();
        Action fail = static () => throw new InvalidOperationException("listener failed");
        TreasureWnd.TreasureShowReward += fail;
        try
        {
            TreasureWnd.Open(AdSlotType.StartTreasure);
            rig.Host.Step(2);
            var wnd = TreasureWnd.instance!;
            Assert.Equal(0f, Clock.TimeScale);
            wnd._progress = 0.8f;
            try
            {
                wnd.OnOpenClicked();
            }
            catch (InvalidOperationException)
            {
                // reported below
            }

            rig.Host.Step(10);
            Assert.True(
                Clock.TimeScale == 1f && !wnd.Entity.SelfActive,
                $"after the failing listener: time scale {Clock.TimeScale}, window active {wnd.Entity.SelfActive}");
        }
        finally
        {
            TreasureWnd.TreasureShowReward -= fail;
        }
    }
}
