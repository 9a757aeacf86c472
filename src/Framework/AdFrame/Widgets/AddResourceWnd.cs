/*
 * Shows a popup that offers more of a resource through a rewarded video or an exchange. A caller
 * fills an AddResourceMessage and passes it to Open, which finds or creates the window and hands
 * the message to ShowWnd. ShowWnd copies the texts, visibility and callbacks onto the window, and
 * the button listeners added in OnCreated then run whichever callbacks the latest message
 * supplied. Closing goes through a fade that closeEnable can forbid, or through CloseWndImmediate,
 * which ignores that flag.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using ZMR.AdFrame;

namespace ZMR.ResourceFrame;

public enum ResourceType
{
    Power = 0,
    Coin = 1,
}

/// <summary>What the resource popup offers: a video for more, or an exchange of one resource for another.</summary>
public sealed class AddResourceMessage
{
    public int Id = 101;
    public string Title = "提示";
    public string Content = "提示内容";
    /// <summary>
    /// Governs the reward and cancel buttons together, and the exchange button as well when
    /// ExchangeShow is also set.
    /// </summary>
    public bool BtnShow = true;
    public bool CloseBtnEnable;
    /// <summary>
    /// Copied to the window's closeEnable. When false, the cancel button still runs CancelAction
    /// but the window stays open.
    /// </summary>
    public bool CloseEnable = true;
    public string RewardText = "获取";
    public string ExchangeText = "确认兑换";
    public string CancelText = "关闭";
    public bool ExchangeShow;
    public ResourceType ResourceTypeExChangeFrom = ResourceType.Coin;
    public ResourceType ResourceTypeExChangeTo = ResourceType.Power;
    public float ExChangeFromNum = 500f;
    public float ExChangeToNum = 1f;
    public Action? rewardAction;
    public Action? ExChangeAction;
    public Action? CancelAction;
    public Action? ShowAction;
    public Action? HideAction;
    public bool ConfirmVideo;

    public AddResourceMessage()
    {
    }

    public AddResourceMessage(string title, string content)
    {
        Title = title;
        Content = content;
    }
}

/// <summary>The popup for getting more of a resource, kept across scene loads.</summary>
public sealed class AddResourceWnd : Component
{
    public const string TemplatePath = "UI/Wnd/AddResourceWnd";

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's resource window.</summary>
    private sealed class WorldState
    {
        public AddResourceWnd? instance;
    }

    public UiGroup? thisGroup;
    public Entity? exchangeInfo;
    public UiButton? rewardAddBtn;
    public UiButton? exchangeBtn;
    public UiButton? cancelBtn;
    public UiText? titleText;
    public UiText? contentText;
    public UiText? cancelText;
    public UiText? exchangeText;
    public UiText? rewardText;
    public UiImage? resourceTypeIconExChangeFrom;
    public UiImage? resourceTypeIconExChangeTo;
    public UiText? resourceTypeNameExChangeFrom;
    public UiText? resourceTypeNameExChangeTo;
    public UiText? resourceTypeNumExChangeFrom;
    public UiText? resourceTypeNumExChangeTo;
    public Action? rewardAction;
    public Action? exchangeAction;
    public Action? cancelAction;
    public Action? showAction;
    public Action? hideAction;
    public float fadeSpeed = 5f;
    public bool isFading;
    public bool closeEnable;

    public static void ResetStatics() => WorldLocal<WorldState>.Reset();

    /// <summary>
    /// Looked up on first use and then cached, so a group assigned beforehand is kept and no lookup
    /// is made.
    /// </summary>
    public UiGroup? ThisGroup => thisGroup ??= Get<UiGroup>();

    public static AddResourceWnd? Instance => WindowInstance.FindOrMake(ref State.instance, TemplatePath, () => Log.Error("UI/Wnd/AddResourceWnd 没有找到"));

    public static void Open(AddResourceMessage? message)
    {
        // Inactive windows are included because a closed popup is only deactivated, not destroyed,
        // and should be reused. The remembered instance is tried only if the search finds nothing.
        var window = Objects.FindFirst<AddResourceWnd>(includeInactive: true) ?? (State.instance is { IsAlive: true } live ? live : null);
        if (window is null)
        {
            if (Assets.Load<Entity>(TemplatePath) is not { } template)
            {
                Log.Info("没有宝箱");
                return;
            }

            var copy = Entity.Instantiate(template);
            Scenes.KeepAcrossLoads(copy);
            window = copy.Get<AddResourceWnd>();
            if (window is null)
            {
                Log.Info("没有宝箱");
                return;
            }
        }
        else
        {
            // Activated before ShowWnd because a reused window may have been left inactive by an
            // earlier close.
            window.Entity.SelfActive = true;
        }

        window.ShowWnd(message);
    }

    protected override void OnCreated()
    {
        // Keeps one window per world: a second copy destroys its own entity and returns before
        // adding listeners, leaving the live instance registered.
        if (State.instance is not null && State.instance.IsAlive && !ReferenceEquals(State.instance, this))
        {
            Entity.Destroy(Entity);
            return;
        }

        State.instance = this;
        // The listeners read the action fields at click time. ShowWnd can therefore swap the
        // actions for each message without adding listeners again, which would make one click run
        // several.
        exchangeBtn?.Clicked.AddListener(() => exchangeAction?.Invoke());
        // rewardAction is read when the reward callback runs, not at the click, so a message shown
        // in between supplies the action that is run.
        rewardAddBtn?.Clicked.AddListener(() => AdMgr.Instance.ShowReward(() => rewardAction?.Invoke()));
        cancelBtn?.Clicked.AddListener(() =>
        {
            // The fade is started before cancelAction runs, and cancelAction runs even when
            // closeEnable stopped the fade.
            CloseWnd();
            cancelAction?.Invoke();
        });
    }

    public static string GetResourceTypeString(ResourceType type) => type switch
    {
        ResourceType.Power => "体力",
        ResourceType.Coin => "金币",
        _ => "未知资源",
    };

    /// <summary>
    /// Returns null, after logging, both for an unknown type and for a sprite that fails to load.
    /// ShowWnd relies on that null to fall back to names.
    /// </summary>
    public static Sprite? GetResourceTypeSprite(ResourceType type)
    {
        var path = type switch
        {
            ResourceType.Power => "Icons/PowerSprite",
            ResourceType.Coin => "Icons/CoinSprite",
            _ => null,
        };
        var sprite = path is null ? null : Assets.Load<Sprite>(path);
        if (sprite is null)
        {
            Log.Info("没有找到资源类型图标:" + type);
        }

        return sprite;
    }

    public void ShowWnd(AddResourceMessage? message)
    {
        // A null message shows the default texts instead of failing.
        message ??= new AddResourceMessage();
        SetText(titleText, message.Title);
        SetText(contentText, message.Content);
        SetText(exchangeText, message.ExchangeText);
        SetText(rewardText, message.RewardText);
        SetText(cancelText, message.CancelText);
        SetShown(rewardAddBtn?.Entity, message.BtnShow);
        SetShown(cancelBtn?.Entity, message.BtnShow);
        // Needs both flags, so an exchange offer with BtnShow off shows the exchange details but
        // no button to accept them.
        SetShown(exchangeBtn?.Entity, message.BtnShow && message.ExchangeShow);
        rewardAction = message.rewardAction;
        exchangeAction = message.ExChangeAction;
        cancelAction = message.CancelAction;
        showAction = message.ShowAction;
        hideAction = message.HideAction;
        Log.Info("兑换信息显示状态:" + (message.ExchangeShow ? "True" : "False"));
        SetShown(exchangeInfo, message.ExchangeShow);

        var from = GetResourceTypeSprite(message.ResourceTypeExChangeFrom);
        var to = GetResourceTypeSprite(message.ResourceTypeExChangeTo);
        // Icons are used only if both sprites loaded; otherwise both sides show names. If only the
        // coin icon is missing, the power side also switches to its name, so the two sides match.
        var icons = from is not null && to is not null;
        SetShown(resourceTypeIconExChangeFrom?.Entity, icons);
        SetShown(resourceTypeIconExChangeTo?.Entity, icons);
        SetShown(resourceTypeNameExChangeFrom?.Entity, !icons);
        SetShown(resourceTypeNameExChangeTo?.Entity, !icons);
        if (resourceTypeIconExChangeFrom is not null)
        {
            resourceTypeIconExChangeFrom.Sprite = from;
        }

        if (resourceTypeIconExChangeTo is not null)
        {
            resourceTypeIconExChangeTo.Sprite = to;
        }

        SetText(resourceTypeNameExChangeFrom, GetResourceTypeString(message.ResourceTypeExChangeFrom));
        SetText(resourceTypeNameExChangeTo, GetResourceTypeString(message.ResourceTypeExChangeTo));
        SetText(resourceTypeNumExChangeFrom, " - " + DecimalText(message.ExChangeFromNum));
        // With the default message the two amounts read " - 500" and " + 1".
        SetText(resourceTypeNumExChangeTo, " + " + DecimalText(message.ExChangeToNum));

        closeEnable = message.CloseEnable;
        if (ThisGroup is { } group)
        {
            // Restores full opacity, since the same window is reused and a previous fade may have
            // lowered it.
            group.Alpha = 1f;
        }

        Entity.SelfActive = true;
        // Runs last, so showAction sees the window active with its texts and callbacks already in
        // place.
        showAction?.Invoke();
    }

    public void CloseWnd()
    {
        // When closing is forbidden the call is silently ignored; no routine starts and hideAction
        // is not run from here.
        if (closeEnable)
        {
            StartRoutine(OnHideAnimation());
        }
    }

    public void CloseWndImmediate()
    {
        // Runs hideAction while the entity is still active, then deactivates it. No fade is
        // involved, so alpha stays as it was.
        hideAction?.Invoke();
        Entity.SelfActive = false;
    }

    public IEnumerator OnHideAnimation() =>
        WindowFade.FadeOut(Entity, ThisGroup, fadeSpeed, () => hideAction, fading => isFading = fading);

    /// <summary>The shortest text that reads back to the amount, in ordinary decimal form (0.00001, not 1E-05).</summary>
    internal static string DecimalText(float amount)
    {
        var shortest = amount.ToString("R", CultureInfo.InvariantCulture);
        var e = shortest.IndexOf('E', StringComparison.Ordinal);
        // Without an exponent the text is already plain decimal, such as 500 or 0.5.
        if (e < 0)
        {
            return shortest;
        }

        var negative = shortest[0] == '-';
        // Splits off the sign so that the digit positions below count from the first digit.
        var mantissa = shortest[(negative ? 1 : 0)..e];
        var exponent = int.Parse(shortest.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var point = mantissa.IndexOf('.', StringComparison.Ordinal);
        var digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
        // Position of the decimal point within the bare digits once the exponent is applied. For
        // 1E-05 the digits are "1" and the position is 1 - 5 = -4; for 1.5E+10 they are "15" and
        // it is 1 + 10 = 11.
        var at = (point < 0 ? mantissa.Length : point) + exponent;
        // A position at or before the start pads zeros after "0.", so -4 gives 0.00001. One at or
        // past the end pads on the right, so 11 with "15" adds nine zeros and gives 15000000000.
        // Otherwise the point falls inside the digits.
        var text = at <= 0 ? "0." + new string('0', -at) + digits
            : at >= digits.Length ? digits + new string('0', at - digits.Length)
            : digits[..at] + "." + digits[at..];
        return negative ? "-" + text : text;
    }

    private static void SetText(UiText? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? string.Empty;
        }
    }

    private static void SetShown(Entity? entity, bool shown)
    {
        if (entity is not null)
        {
            entity.SelfActive = shown;
        }
    }
}
