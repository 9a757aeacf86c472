/*
 * Shows one privacy window per world, found or made through Instance and kept in WorldLocal state.
 * OnCreated copies the company settings and sizes the panel; OnFirstTick then wires the buttons
 * and fills in the text from those settings. ShowPrivacy and ShowPrivacyAgain both go through
 * Show, which sets the flag that OnClickAccept later reads to decide whether to store consent and
 * enter the game.
 */
using Engine;
using Engine.Data;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>The privacy-policy window: a first-start form that enters the game on acceptance, and a review form.</summary>
public sealed class PrivacyWnd : Component
{
    public const string TemplatePath = "UI/Wnd/PrivacyWnd";

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's privacy window.</summary>
    private sealed class WorldState
    {
        public PrivacyWnd? instance;
    }

    public Xform? StartAllPanel;
    public string YSCompany = AdFrameDefaults.CompanyName;
    public bool usingTextArea;
    public string YSCompanyTextArea = string.Empty;
    public UiText? ysText;
    public UiButton? ysok;
    public UiButton? ysno;
    public UiButton? ysknow;
    public Vec2 portraitSize = new(800f, 600f);
    public Vec2 landscapeSize = new(1000f, 500f);
    public RectXform? scollViewRect;
    public RectXform? panelRect;
    public UiScaler? canvasScaler;
    public bool _enterGameOnAccept;

    public static void ResetStatics() => WorldLocal<WorldState>.Reset();

    public static PrivacyWnd? Instance => WindowInstance.FindOrMake(ref State.instance, TemplatePath, () => Log.Warning("未找到 Resources/UI/Wnd/PrivacyWnd"));

    protected override void OnCreated()
    {
        // With no ad record the field defaults stay in force; with one, a null name or text
        // becomes an empty string.
        if (AdMgr.GetStaticAdParam() is { } record)
        {
            YSCompany = record.YSCompany ?? string.Empty;
            usingTextArea = record.UsingTextArea;
            YSCompanyTextArea = record.YSCompanyTextArea ?? string.Empty;
        }

        panelRect = StartAllPanel as RectXform;
        canvasScaler = InParents<UiScaler>();
        AdjustPanelSize();
    }

    public void AdjustPanelSize()
    {
        // A square screen counts as landscape, and so does a missing panel: without panelRect even
        // a 720 by 1280 screen gives the scaler the 1280 by 720 reference.
        var portrait = panelRect is not null && App.ScreenHeight > App.ScreenWidth;
        if (panelRect is not null)
        {
            panelRect.SizeDelta = portrait ? portraitSize : landscapeSize;
        }

        if (canvasScaler is not null)
        {
            canvasScaler.ReferenceSize = portrait ? new Vec2(720f, 1280f) : new Vec2(1280f, 720f);
        }

        if (scollViewRect is not null)
        {
            scollViewRect.SizeDelta = portrait ? new Vec2(720f, 700f) : new Vec2(1280f, 300f);
        }
    }

    protected override void OnFirstTick()
    {
        if (StartAllPanel is null)
        {
            return;
        }

        ysok?.Clicked.AddListener(OnClickAccept);
        ysno?.Clicked.AddListener(OnClickReject);
        ysknow?.Clicked.AddListener(OnClickAcknowledge);
        if (ysText is not null)
        {
            // The text area replaces the whole label; otherwise each exact, case-sensitive COMPANY
            // in the label becomes the company name, so the label must contain that token for the
            // name to appear.
            ysText.Text = usingTextArea ? YSCompanyTextArea : ysText.Text.Replace("COMPANY", YSCompany, StringComparison.Ordinal);
        }
    }

    public void ShowPrivacy() => Show(enterGame: true);

    public void ShowPrivacyAgain() => Show(enterGame: false);

    private void Show(bool enterGame)
    {
        _enterGameOnAccept = enterGame;
        Entity.SelfActive = true;
        if (StartAllPanel is not null)
        {
            StartAllPanel.Entity.SelfActive = true;
        }

        // Accept and reject appear together, and acknowledge only without them, so each form
        // offers just its own buttons.
        SetShown(ysok, enterGame);
        SetShown(ysno, enterGame);
        SetShown(ysknow, !enterGame);
    }

    public void OnClickAccept()
    {
        Entity.SelfActive = false;
        // Consent is stored before TryEnterGame runs, so anything that entry reads already sees
        // it. In the review form the flag is false and accepting only hides the window.
        if (_enterGameOnAccept)
        {
            Prefs.SetInt(Advise.PrivacyKey, 2);
            GameBehaviorMgr.RecordConsent();
            Advise.TryEnterGame();
        }
    }

    public void OnClickReject()
    {
    }

    public void OnClickAcknowledge() => Entity.SelfActive = false;

    private static void SetShown(Component? widget, bool shown)
    {
        if (widget is not null)
        {
            widget.Entity.SelfActive = shown;
        }
    }
}
