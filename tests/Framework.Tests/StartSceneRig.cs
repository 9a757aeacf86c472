/*
 * Gives tests a running start scene together with the means to tap its buttons, read its screen
 * and inspect what it sent to the device. The constructor does all the setup and loads the scene,
 * so whatever must be in place earlier goes through its parameters. Afterwards a test steps Host
 * and reads the results through Input, Messages or the log. Record supplies a permissive ad record
 * that callers adjust for their case.
 */
using SceneBuilders;
using TestSupport;
using TestSupport.HostBridge;
using TestSupport.Ui;
using ZMR.AdFrame;

namespace Framework.Tests;

/// <summary>
/// The first scene on the headless host, with a record of our choosing (or none), an optional fake Android
/// host, and an empty scene "Menu" at build index 1.
/// </summary>
internal sealed class StartSceneRig : IDisposable
{
    /// <summary>
    /// The order matters: the record, the fake host and the before hook are all in place before the
    /// scene loads, since loading runs the scene's own startup code. The hook can therefore
    /// redirect services such as Prefs, but it cannot see any scene object.
    /// </summary>
    public StartSceneRig(AdParam? record, FakeHost? fake = null, Action<HeadlessHost>? before = null)
    {
        Host = new HeadlessHost();
        // A null record makes the resource lookup fail, so the scene starts as if no record had
        // been shipped.
        if (record is null)
        {
            Host.Resources.MarkMissing(AdParamScriptObject.ResourceName);
        }
        else
        {
            Host.Resources.Add(AdParamScriptObject.ResourceName, new AdParamScriptObject { adParams = [record] });
        }

        Fake = fake?.Install(Host.World);
        before?.Invoke(Host);
        FrameworkTemplates.Define();
        // The position in the list is the build index: the start scene must be added first to be
        // the 0 loaded below, which makes the menu 1.
        Host.World.Scenes.BuildList.Add(GameScenes.StartPath, StartScene.Build);
        Host.World.Scenes.BuildList.Add(GameScenes.MenuPath, static _ => { });
        Host.World.MakeCurrent();
        Host.World.Scenes.LoadNow(0);
        Input = new ScreenInput(Host);
    }

    public HeadlessHost Host { get; }

    public FakeHost? Fake { get; }

    public ScreenInput Input { get; }

    public int ActiveIndex => Host.World.Scenes.Active.BuildIndex;

    public List<string> Screen => Input.Screen;

    /// <summary>
    /// Empty without a fake host, so tests can count messages without a null check.
    /// </summary>
    public IEnumerable<HostCall> Messages => Fake?.CallsOf(FakeHost.MessageMethod) ?? [];

    public IEnumerable<int> MessageIds => Messages.Select(m => m.IntArg(0));

    /// <summary>
    /// Matches the whole text of an entry, not a part of it.
    /// </summary>
    public bool Logged(string text) => Host.Log.Entries.Any(e => e.Text == text);

    /// <summary>An Android-style record whose rules allow every slot this suite uses, with real slot ids.</summary>
    public static AdParam Record(Platform platform, Action<AdParam>? adjust = null)
    {
        var record = new AdParam
        {
            platform = platform,
            projectName = "Test",
            SplashId = "sp-1",
            BannerId = "bn-1",
            RewardVideoId = "rv-1",
            OtherNativeId = "on-1",
            PauseNativeId = "pn-1",
            InsertId = "in-1",
            AdLimitPara = new AdLimitPara
            {
                useLimitTime = false,
                useWorkingTime = false,
                slotRules =
                [
                    AdSlotLimitRuleDefaults.CreateOpenRule(AdSlotType.Reward),
                    AdSlotLimitRuleDefaults.CreateOpenRule(AdSlotType.StartTreasure),
                    AdSlotLimitRuleDefaults.CreateOpenRule(AdSlotType.Banner),
                    AdSlotLimitRuleDefaults.CreateOpenRule(AdSlotType.OtherNative),
                    AdSlotLimitRuleDefaults.CreateOpenRule(AdSlotType.LoopNative),
                ],
            },
        };
        // Runs on the finished record, so a test can override any value or remove a rule by its
        // index. Reordering the rules above would change which one such a test removes.
        adjust?.Invoke(record);
        return record;
    }

    /// <summary>
    /// Disposing the rig ends its host, so results have to be read before that.
    /// </summary>
    public void Dispose() => Host.Dispose();
}
