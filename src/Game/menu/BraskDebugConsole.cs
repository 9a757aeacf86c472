using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Gui;
using Engine.Input;
using Engine.Text;
using Engine.Ui;

/// <summary>
/// The developer test panel (Shift+F10): the run's figures and cheats. While open it stops game time and audio
/// like the pause menu and blocks the input of the room, the menu, the opening and the touch controls.
/// A build with BRASK_NO_DEBUG_CONSOLE leaves it out.
/// </summary>
[RunOrder(-450)]
public sealed class BraskDebugConsole : Component
{
    public const double GoldChunk = 100000.0;
    public const int SwordChunk = 50;
#if BRASK_NO_DEBUG_CONSOLE
    public static bool Included => false;
#else
    public static bool Included => true;
#endif

    private HalvBraskRoom? room;
    private bool open;
    private float previousTimeScale = 1f;
    private bool previousAudioPause;
    private string status = string.Empty;
    private OverlayStyle? panelStyle;
    private OverlayStyle? titleStyle;
    private OverlayStyle? labelStyle;
    private OverlayStyle? buttonStyle;
    private OverlayStyle? statusStyle;
    private float styleScale = -1f;
    private FontAsset? styleFont;
    private Vec2 panelPos;
    private bool hasCustomPos;
    private bool dragging;
    private UiImage? cover;

    /// <summary>The cover's canvas draws over every other canvas, the loading window's included.</summary>
    public const int CoverDrawOrder = 32000;
    private Vec2 dragGrab;
    private bool forceBusy;

    /// <summary>The registered console exists and is open.</summary>
    public static bool IsOpen => Instance is { } console && console.open;

    /// <summary>The console initialised last in the current world; each world registers its own.</summary>
    private static BraskDebugConsole? Instance =>
        World.CurrentOrNull is { } world && world.TryGetService<Registration>(out var r) && r.Console is { IsAlive: true } c ? c : null;

    public static bool BlocksInput => IsOpen;

    public string Status => status;

    public Vec2 PanelPosition => panelPos;

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        World.Service<Registration>().Console = this;
        open = false;
        status = string.Empty;
        hasCustomPos = false;
        dragging = false;
        panelPos = Vec2.Zero;
    }

    /// <summary>The panel's scale: the smaller screen side over 720, within 1 to 2.4.</summary>
    public static float ScaleFor(float width, float height) => Math.Clamp(MathF.Min(width, height) / 720f, 1f, 2.4f);

    /// <summary>The panel's size on a screen, at a scale.</summary>
    public static Vec2 PanelSize(float width, float height, float s)
    {
        var w = MathF.Min(MathF.Max(MathF.Min(0.48f * width, width - (48f * s)), 560f * s), width - (32f * s));
        var h = MathF.Min(MathF.Min(0.9f * height, 860f * s), height - (24f * s));
        return new Vec2(w, h);
    }

    protected override void OnTick()
    {
        if (!Included)
        {
            return;
        }

        var shift = Devices.KeyHeld(Key.LeftShift) || Devices.KeyHeld(Key.RightShift);
        if (Devices.KeyDown(Key.F10))
        {
            if (shift)
            {
                if (open)
                {
                    Close();
                }
                else
                {
                    Open();
                }
            }
            else
            {
                ResetPanelPos();
            }
        }
        else if (open && Devices.KeyDown(Key.Escape))
        {
            Close();
        }
    }

    public void Open()
    {
        if (open || !Included)
        {
            return;
        }

        room ??= Objects.FindFirst<HalvBraskRoom>();
        open = true;
        previousTimeScale = Clock.TimeScale;
        previousAudioPause = Sound.Paused;
        Clock.TimeScale = 0f;
        Sound.Paused = true;
        if (room != null && room.player != null)
        {
            room.player.ReleaseCursor();
        }

        status = "拖标题栏移动 · F10 复位左侧 · Shift+F10 / Esc 关闭";
    }

    public void Close()
    {
        if (!open)
        {
            return;
        }

        open = false;
        Restore();
        ShowCover(false);
        if (room != null && room.IsAlive && room.player != null && !BraskLanguageMenu.IsOpen)
        {
            room.player.Capture();
        }
    }

    private void Restore()
    {
        // Over the open pause menu the remembered stop is kept, so closing the panel does not restart the game.
        Clock.TimeScale = previousTimeScale > 0f || BraskLanguageMenu.IsOpen ? previousTimeScale : 1f;
        Sound.Paused = previousAudioPause;
    }

    public void ResetPanelPos()
    {
        hasCustomPos = false;
        dragging = false;
        if (open)
        {
            status = "位置已重置到左侧";
        }
    }

    // The panel is drawn in the immediate-mode pass, which the canvases know nothing of: an invisible picture on a
    // canvas over theirs takes the presses inside the panel, so the HUD's buttons beneath it do not answer them.
    // Outside the panel the canvases take presses as before.
    private void CoverPanel(Rect2 panel, float screenHeight)
    {
        if (cover == null || !cover.IsAlive)
        {
            var canvas = UiBuild.Canvas("Console cover", CoverDrawOrder, parent: Entity.Xform);
            canvas.Mode = CanvasMode.Overlay;
            cover = UiBuild.Image("Panel", canvas.Xform, default, default);
            cover.Colour = new Rgba(0f, 0f, 0f, 0f);
        }

        var rect = (RectXform)cover.Xform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vec2.Zero;
        rect.AnchoredPosition = new Vec2(panel.x, screenHeight - panel.y - panel.height);
        rect.SizeDelta = new Vec2(panel.width, panel.height);
        ShowCover(true);
    }

    private void ShowCover(bool shown)
    {
        if (cover != null && cover.IsAlive && cover.Xform.Parent is { } canvas && canvas.Entity.SelfActive != shown)
        {
            canvas.Entity.SelfActive = shown;
        }
    }

    protected override void OnRemoved()
    {
        if (World.TryGetService<Registration>(out var r) && r.Console == this)
        {
            r.Console = null;
        }

        if (open)
        {
            open = false;
            Restore();
        }
    }

    protected override void OnGuiPass()
    {
        if (!open)
        {
            return;
        }

        var sw = Overlay.ScreenWidth;
        var sh = Overlay.ScreenHeight;
        var s = ScaleFor(sw, sh);
        var font = BraskDisplayFont.Resolve(room?.interfaceFont);
        if (panelStyle == null || MathF.Abs(s - styleScale) >= 0.01f || !ReferenceEquals(font, styleFont))
        {
            BuildStyles(s, font);
        }

        var size = PanelSize(sw, sh, s);
        if (!hasCustomPos)
        {
            panelPos = new Vec2(24f * s, (sh - size.y) / 2f);
        }

        panelPos = new Vec2(Math.Clamp(panelPos.x, 0f, MathF.Max(0f, sw - size.x)), Math.Clamp(panelPos.y, 0f, MathF.Max(0f, sh - size.y)));
        Drag(s, size);
        CoverPanel(new Rect2(panelPos.x, panelPos.y, size.x, size.y), sh);
        Overlay.Box(new Rect2(panelPos.x, panelPos.y, size.x, size.y), null, panelStyle);
        var pad = panelStyle!.Padding;
        OverlayFlow.BeginArea(new Rect2(panelPos.x + pad.Left, panelPos.y + pad.Top, size.x - pad.Horizontal, size.y - pad.Vertical));
        OverlayFlow.Label("测试面板（可拖拽）", titleStyle);
        OverlayFlow.Space(8f * s);
        foreach (var line in StatsLines())
        {
            OverlayFlow.Label(line, labelStyle);
        }

        OverlayFlow.Space(10f * s);
        if (OverlayFlow.Button("金币 +" + BraskEnhancementBalance.Money(GoldChunk), buttonStyle))
        {
            GrantGold(GoldChunk);
        }

        if (OverlayFlow.Button("剑币 +" + SwordChunk, buttonStyle))
        {
            GrantSwords(SwordChunk);
        }

        if (OverlayFlow.Button("资源拉满（金币+剑币）", buttonStyle))
        {
            GrantGold(1000000.0);
            GrantSwords(200);
        }

        OverlayFlow.Space(6f * s);
        if (OverlayFlow.Button("解锁全部图鉴", buttonStyle))
        {
            UnlockCodex();
        }

        if (OverlayFlow.Button("完成今日需求并提交", buttonStyle))
        {
            CompleteAndSubmit(true);
        }

        OverlayFlow.Space(6f * s);
        if (OverlayFlow.Button("一键通关（走通关流程）", buttonStyle))
        {
            ForceClear();
        }

        if (OverlayFlow.Button("一键失败（走失败流程）", buttonStyle))
        {
            ForceFail();
        }

        OverlayFlow.Space(8f * s);
        OverlayFlow.Label(status, statusStyle);
        OverlayFlow.FlexibleSpace();
        if (OverlayFlow.Button("关闭", buttonStyle))
        {
            Close();
        }

        OverlayFlow.EndArea();
    }

    private void Drag(float s, Vec2 size)
    {
        var e = Overlay.Event;
        if (!e.IsMouse || e.Button != 0)
        {
            return;
        }

        var bar = (16f * s) + MathF.Max(titleStyle!.ForcedHeight, 44f * s);
        var p = e.Pointer;
        switch (e.Kind)
        {
            case OverlayEventKind.PointerDown when p.x >= panelPos.x && p.x <= panelPos.x + size.x && p.y >= panelPos.y && p.y <= panelPos.y + bar:
                dragging = true;
                dragGrab = p - panelPos;
                e.Consume();
                break;
            case OverlayEventKind.PointerDrag when dragging:
                hasCustomPos = true;
                panelPos = p - dragGrab;
                e.Consume();
                break;
            case OverlayEventKind.PointerUp when dragging:
                hasCustomPos = true;
                dragging = false;
                e.Consume();
                break;
        }
    }

    private static int Px(float size, float s) => Math.Max(1, (int)Math.Round(size * s, MidpointRounding.ToEven));

    private void BuildStyles(float s, FontAsset? font)
    {
        var theme = Overlay.Theme;
        var backdrop = new Engine.Rendering.PixelTexture(1, 1, false);
        backdrop.WritePixel(0, 0, new Rgba(0.08f, 0.07f, 0.06f, 0.94f));
        panelStyle = new OverlayStyle(theme.Box) { Padding = new Insets(Px(18, s), Px(18, s), Px(16, s), Px(16, s)) };
        panelStyle.Idle.Backdrop = backdrop;
        titleStyle = new OverlayStyle(theme.Label) { FontSize = Px(32, s), FontStyle = FontStyle.Normal, Alignment = TextAlign.MiddleCenter, ForcedHeight = Px(44, s) };
        titleStyle.Idle.TextColour = new Rgba(0.95f, 0.88f, 0.70f, 1f);
        labelStyle = new OverlayStyle(theme.Label) { FontSize = Px(22, s), Wraps = true };
        labelStyle.Idle.TextColour = new Rgba(0.86f, 0.81f, 0.68f, 1f);
        buttonStyle = new OverlayStyle(theme.Button) { FontSize = Px(24, s), ForcedHeight = Px(56, s) };
        buttonStyle.Margin = new Insets(buttonStyle.Margin.Left, buttonStyle.Margin.Right, Px(6, s), Px(6, s));
        statusStyle = new OverlayStyle(theme.Label) { FontSize = Px(20, s), Wraps = true };
        statusStyle.Idle.TextColour = new Rgba(0.70f, 0.90f, 0.65f, 1f);
        foreach (var style in new[] { titleStyle, labelStyle, buttonStyle, statusStyle })
        {
            BraskDisplayFont.Apply(style);
            if (font != null)
            {
                style.Font = font;
                style.FontStyle = FontStyle.Normal;
            }
        }

        styleScale = s;
        styleFont = font;
    }

    public IEnumerable<string> StatsLines()
    {
        var c = room?.Campaign;
        if (room == null || c == null)
        {
            return ["未找到 BraskRoom"];
        }

        return
        [
            "回合 " + c.round + "/" + c.ContractDeadline + "  |  配额 " + BraskEnhancementBalance.Money(room.quota) + "  |  已交 " + BraskEnhancementBalance.Money(room.delivered),
            "金币 " + BraskEnhancementBalance.Money(c.wallet) + "  |  剑币 " + c.swordCredits + "  |  怒气 " + c.missedTributes + "/3",
        ];
    }

    private bool RequireRoom()
    {
        room ??= Objects.FindFirst<HalvBraskRoom>();
        if (room == null || !room.IsAlive || room.campaign == null)
        {
            status = "房间未就绪";
            return false;
        }

        return true;
    }

    public void GrantGold(double amount)
    {
        if (!RequireRoom())
        {
            return;
        }

        var c = room!.Campaign;
        c.wallet += amount;
        c.Record.goldEarned += amount;
        room.WalletHUD?.ResetDisplay();
        room.RefreshDisplays();
        status = "已加金币 " + BraskEnhancementBalance.Money(amount);
    }

    public void GrantSwords(int amount)
    {
        if (!RequireRoom())
        {
            return;
        }

        var c = room!.Campaign;
        c.swordCredits = BraskEconomy.Increment(c.swordCredits, amount);
        c.Record.swordCreditsEarned = BraskEconomy.Increment(c.Record.swordCreditsEarned, amount);
        room.RefreshDisplays();
        status = "已加剑币 " + amount;
    }

    public void UnlockCodex()
    {
        if (!RequireRoom())
        {
            return;
        }

        var c = room!.Campaign;
        var entries = BraskCodex.UnlockAllForDebug();
        var items = 0;
        foreach (var item in BraskEconomy.Data.items ?? [])
        {
            if (string.IsNullOrEmpty(item?.id))
            {
                continue;
            }

            items++;
            if (!c.unlockedRelics.Contains(item.id))
            {
                c.unlockedRelics.Add(item.id);
            }
        }

        var achievements = BraskAchievements.UnlockAllForDebug();
        BraskCodex.Flush();
        BraskAchievements.Flush();
        room.SaveRunNow();
        status = "图鉴已解锁 " + entries + " 项，本局遗物池 " + items + "，成就 " + achievements;
    }

    /// <summary>Whether the round may be settled now; the reason when not.</summary>
    public bool CanSettleRound(out string reason)
    {
        var r = room!;
        var c = r.Campaign;
        reason = string.Empty;
        if (r.StartScreenActive || r.TutorialActive)
        {
            reason = "开始/教程中无法结算";
        }
        else if (c.finished)
        {
            reason = "本局已结束";
        }
        else if (r.runComplete)
        {
            reason = "本回合已在结算中";
        }
        else if (r.busy || r.IssuingSwords || (r.player != null && r.player.working))
        {
            reason = "忙碌中，稍后再试";
        }

        return reason.Length == 0;
    }

    public void CompleteAndSubmit(bool success)
    {
        if (!RequireRoom())
        {
            return;
        }

        if (!CanSettleRound(out var reason))
        {
            status = reason;
            return;
        }

        var r = room!;
        var target = Math.Max(Math.Max(r.quota, r.Campaign.Quota), 1.0);
        if (success)
        {
            r.delivered = Math.Max(r.delivered, target);
        }
        else
        {
            r.delivered = 0;
        }

        r.quota = target;
        Close();
        if (!r.EndRound())
        {
            Open();
            status = "提交失败（状态不允许）";
        }
    }

    public void ForceFail()
    {
        if (!RequireRoom())
        {
            return;
        }

        if (!CanSettleRound(out var reason))
        {
            status = reason;
            return;
        }

        var r = room!;
        var c = r.Campaign;
        foreach (var slot in c.relics)
        {
            if (slot != null && slot.id == "dragonpardon")
            {
                slot.id = null;
                slot.rank = 0;
            }
        }

        c.missedTributes = 2;
        c.settled = false;
        r.delivered = 0;
        r.RefreshDisplays();
        Close();
        if (!r.EndRound())
        {
            Open();
            status = "失败触发失败";
        }
    }

    public void ForceClear()
    {
        if (forceBusy)
        {
            status = "通关流程进行中";
            return;
        }

        if (!RequireRoom())
        {
            return;
        }

        if (!CanSettleRound(out var reason))
        {
            status = reason;
            return;
        }

        if (room!.Campaign.endless)
        {
            status = "无尽模式请用「完成今日需求」";
            return;
        }

        Close();
        StartRoutine(ForceClearRoutine());
    }

    private static double Half() => 0.5;

    private IEnumerator ForceClearRoutine()
    {
        forceBusy = true;
        Clock.TimeScale = 1f;
        Sound.Paused = false;
        yield return null;
        if (!RequireRoom())
        {
            forceBusy = false;
            yield break;
        }

        var r = room!;
        var c = r.Campaign;
        c.finished = false;
        c.won = false;
        c.contractCleared = false;
        c.endless = false;
        c.resumedBaseQuota = 0;
        c.missedTributes = 0;
        if (c.contractDeadlineRound <= 0)
        {
            c.contractDeadlineRound = BraskEconomy.Data.config.contractRound;
        }

        var d = Math.Max(c.ContractDeadline, 1);
        for (var pass = 0; pass < d + 8 && c.round < d && !c.finished; pass++)
        {
            if (!c.settled && (!c.Settle(Math.Max(c.Quota, 1.0), Half, false) || c.finished))
            {
                break;
            }

            if (!c.NextRound())
            {
                break;
            }
        }

        if (c.finished && c.won && c.contractCleared)
        {
            r.runComplete = true;
            r.won = true;
            r.RefreshDisplays();
            r.dragon?.ShowResult();
            forceBusy = false;
            yield break;
        }

        if (c.round < d && !c.finished)
        {
            c.round = d;
            c.settled = false;
            c.finished = false;
            c.resumedBaseQuota = 0;
        }

        c.settled = false;
        c.finished = false;
        c.missedTributes = 0;
        r.quota = Math.Max(c.Quota, 1.0);
        r.runComplete = false;
        r.delivered = r.quota;
        r.RefreshDisplays();
        var until = Clock.UnscaledTime + 6f;
        while ((r.busy || r.IssuingSwords || (r.player != null && r.player.working)) && Clock.UnscaledTime < until)
        {
            yield return null;
        }

        if (!r.EndRound())
        {
            c.Settle(Math.Max(Math.Max(r.delivered, r.quota), 1.0), Half, false);
            r.runComplete = true;
            r.won = c.won;
            r.RefreshDisplays();
            r.dragon?.ShowResult();
        }

        forceBusy = false;
    }

    private sealed class Registration
    {
        public BraskDebugConsole? Console { get; set; }
    }
}
