/*
 * Runs the start screen from first tick to scene change. OnFirstTick fills in the texts and age
 * badge and then asks the current wrapper to log in; the answer comes back through the AdMgr
 * events subscribed in OnEnabled. Success schedules LoadSceneAsync, and failure shows the login
 * page, whose button asks for a retry. A game-centre result takes a separate route through
 * LoadScene, which refuses some platforms. Both routes end in InvokeLoadGame, where
 * LoadGameHandler takes precedence over the scene load.
 */
using Engine;
using Engine.Data;
using Engine.Rendering;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>
/// The start screen: rights-holder and registration lines, the age badge, the platform login, and the
/// entry to build index 1 once the login (or, without an account login, the host's game centre) succeeds.
/// </summary>
public sealed class Advise : Component
{
    public const string PrivacyKey = "PrivacyWnd";

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's start screen and its way into the game.</summary>
    private sealed class WorldState
    {
        public Advise? Instance;
        public Action? LoadGameHandler;
    }

    /// <summary>
    /// Set in OnCreated and cleared in OnRemoved; the private setter keeps other classes from
    /// replacing the screen that TryEnterGame will use.
    /// </summary>
    public static Advise? Instance
    {
        get => State.Instance;
        private set => State.Instance = value;
    }

    /// <summary>When set, entering the game calls it instead of loading build index 1; nothing sets it.</summary>
    public static Action? LoadGameHandler
    {
        get => State.LoadGameHandler;
        set => State.LoadGameHandler = value;
    }

    public string company = "著作权人：" + AdFrameDefaults.CompanyName;
    public string accession = "登记号：" + AdFrameDefaults.RegistrationNumber;
    public Age age = Age.Age_12;
    public Xform? age8;
    public Xform? age12;
    public Xform? age16;
    public UiText? companyText;
    public UiText? accessionText;
    public Texture? AdviseImg;
    public Entity? adviseImgGO;
    public Entity? page_hwlogin;
    public UiButton? btn_Login;
    public UiButton? btn_Exit;

    public static void ResetStatics() => WorldLocal<WorldState>.Reset();

    protected override void OnCreated() => State.Instance = this;

    protected override void OnRemoved()
    {
        // If a newer screen has already registered itself, removing the older one must not clear
        // the newer one's entry.
        if (ReferenceEquals(State.Instance, this))
        {
            State.Instance = null;
        }
    }

    /// <summary>
    /// These are static events, so each subscription needs its counterpart in OnDisabled. A missing
    /// one would keep this screen referenced and leave it reacting after it was disabled, and
    /// enabling it again would handle each event twice.
    /// </summary>
    protected override void OnEnabled()
    {
        AdMgr.OnLoginSuccess += OnLoginSuccess;
        AdMgr.OnLoginFail += OnLoginFail;
        AndroidApkSdk.OnGameCenterResult += GameCenterResult;
        TTSdk.OnFeedDirectEnterGame += OnFeedDirectEnterGame;
    }

    protected override void OnDisabled()
    {
        AdMgr.OnLoginSuccess -= OnLoginSuccess;
        AdMgr.OnLoginFail -= OnLoginFail;
        AndroidApkSdk.OnGameCenterResult -= GameCenterResult;
        TTSdk.OnFeedDirectEnterGame -= OnFeedDirectEnterGame;
    }

    protected override void OnFirstTick()
    {
        var record = AdMgr.GetStaticAdParam();
        // Without start data, the field values set on this component stay. With it, all three are
        // replaced, and a null text becomes an empty line instead of keeping the default.
        if (record?.startAllData is { } data)
        {
            company = data.company ?? string.Empty;
            accession = data.accession ?? string.Empty;
            age = data.age;
        }

        SetShown(page_hwlogin, false);
        btn_Login?.Clicked.AddListener(OnClickBtnLogin);
        btn_Exit?.Clicked.AddListener(OnClickBtnExit);

        SetShown(age8?.Entity, false);
        SetShown(age12?.Entity, false);
        SetShown(age16?.Entity, false);
        // All three badges were hidden just above, so at most one ends up visible. An age outside
        // the three cases selects null, which SetShown ignores, and no badge appears.
        SetShown(age switch { Age.Age_8 => age8?.Entity, Age.Age_12 => age12?.Entity, Age.Age_16 => age16?.Entity, _ => null }, true);

        // A label assigned to the field wins; otherwise a child named "accession" is looked up. If
        // neither exists, the text is skipped without an error.
        var accessionLabel = accessionText ?? Xform.FindChild("accession")?.Entity.Get<UiText>();
        var companyLabel = companyText ?? Xform.FindChild("company")?.Entity.Get<UiText>();
        if (accessionLabel is not null)
        {
            accessionLabel.Text = accession;
        }

        if (companyLabel is not null)
        {
            companyLabel.Text = company;
        }

        SetAdviseImg();
        Prefs.SetInt(PrivacyKey, 1);

        // A broken configuration must not lock the player out: without a record in use, or without a live
        // wrapper set up from it, there is no login to wait for.
        if (!AdMgr.hasInit || AdMgr.CurSdk is not { } sdk || !sdk.IsAlive)
        {
            Log.Error("广告参数SO没找到==无法登录，1秒后直接进入游戏");
            // Deferred by name, so the OnLoginSuccess and OnLoginFail handlers can cancel it with
            // the same name.
            CallLater(nameof(LoadSceneAsync), 1f);
            return;
        }

        // Kept last because a wrapper may answer from inside Login, as EditorSdk does. By now the
        // page is hidden and the buttons are wired; hiding the page after this call could cover up
        // a failure that was just shown.
        sdk.Login();
    }

    /// <summary>
    /// With the entity assigned, a missing record hides the image, because null == true is false.
    /// </summary>
    public void SetAdviseImg()
    {
        if (adviseImgGO is not null)
        {
            adviseImgGO.SelfActive = AdMgr.GetStaticAdParam()?.UsingAdviseImg == true;
        }
    }

    public void OnLoginSuccess()
    {
        Toast.MakeToast(new ToastObj("登录成功", ToastPos.BOTTOM, ToastLength.LENGTH_SHORT));
        SetShown(page_hwlogin, false);
        AdMgr.Instance.ShowSplash();
        // Cancelling before scheduling leaves one pending load however often success is reported.
        // With successes at 0 s and 0.4 s, the load runs at about 1.4 s, not twice.
        CancelCall(nameof(LoadSceneAsync));
        CallLater(nameof(LoadSceneAsync), 1f);
    }

    public void OnLoginFail()
    {
        // Drops a load that an earlier success scheduled, so the game isn't entered while the
        // login page is showing.
        CancelCall(nameof(LoadSceneAsync));
        SetShown(page_hwlogin, true);
        Toast.MakeToast(new ToastObj("登录失败，请检查网络后重试", ToastPos.BOTTOM, ToastLength.LENGTH_SHORT));
    }

    public void GameCenterResult(int code)
    {
        Log.Info("安卓传来信息 游戏中心 : " + code);
        // Huawei is turned away here. Xiaomi and Honor pass this test, but LoadScene refuses them
        // three seconds later, so on those channels only a login success leads into the game.
        if (code == 1 && PlatformMessage.mChannel != PlatformMessage.PLATFORM_HUAWEI)
        {
            CallLater(nameof(LoadScene), 3f);
        }
    }

    public void OnFeedDirectEnterGame()
    {
    }

    /// <summary>
    /// Does nothing when there is no wrapper. The page stays visible until OnLoginSuccess hides it.
    /// </summary>
    public void OnClickBtnLogin() => AdMgr.CurSdk?.LoginAgain();

    public void OnClickBtnExit() => App.Quit();

    /// <summary>
    /// The guarded way in: on the listed channels and platforms it only logs and returns, because
    /// entry there waits for the login, which uses LoadSceneAsync and skips this check.
    /// </summary>
    public void LoadScene()
    {
        var channel = PlatformMessage.mChannel;
        var platform = AdMgr.Instance.Platform;
        if (channel is PlatformMessage.PLATFORM_HUAWEI or PlatformMessage.PLATFORM_XiaoMi or PlatformMessage.PLATFORM_HONOR
            || platform is Platform.Ohos or Platform.HwRpk)
        {
            Log.Info("当前平台不支持自动直接加载场景!!!");
            return;
        }

        InvokeLoadGame();
    }

    public void RequestEnterGame() => LoadScene();

    /// <summary>
    /// Tries the handler, then a live screen, then the scene load. Only the middle step applies
    /// LoadScene's platform check, so the same call can be refused while the screen is alive and go
    /// through once it is gone.
    /// </summary>
    public static void TryEnterGame()
    {
        if (State.LoadGameHandler is { } handler)
        {
            handler();
        }
        else if (State.Instance is { } screen && screen.IsAlive)
        {
            screen.LoadScene();
        }
        else
        {
            Scenes.LoadAsync(1);
        }
    }

    public void InvokeLoadGame()
    {
        if (State.LoadGameHandler is { } handler)
        {
            handler();
            return;
        }

        Scenes.LoadAsync(1);
    }

    /// <summary>
    /// Kept apart from LoadScene for its name as well as for skipping the platform check: CallLater
    /// and CancelCall find the login's pending load by it.
    /// </summary>
    public void LoadSceneAsync() => InvokeLoadGame();

    public void ShowPrivacy() => PrivacyWnd.Instance?.ShowPrivacy();

    /// <summary>
    /// Accepts null, so a screen with unassigned badges or no login page still works.
    /// </summary>
    private static void SetShown(Entity? entity, bool shown)
    {
        if (entity is not null)
        {
            entity.SelfActive = shown;
        }
    }
}
