/*
 * Runs a stamina panel whose count and next refill time live in Prefs, so both outlast the panel.
 * The first tick wires the buttons, seeds the count, applies a due refill and starts ComputePower,
 * which then checks the clock every second. usePower and powerGet are static and change only the
 * stored count; the label catches up at the next ComputePower. The due time is kept as Unix
 * seconds in a string.
 */
using System.Globalization;
using Engine;
using Engine.Data;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>The stamina panel: stored stamina, a refill of one point every 300 s up to a cap, more behind a video.</summary>
public sealed class PowerPanel : Component
{
    public const string NextPowerUpKey = "nextPowerUp";
    public const long RefillSeconds = 300;

    public static readonly string Player_Power = "power";

    public long nextPowerUp;
    public Xform? powerTag;
    public Xform? powerAdd;
    public UiText? power;
    public int DefaultPower = 20;
    public int addNum = 10;
    /// <summary>
    /// Caps the timed refill only; powerGet adds its amount without looking at it.
    /// </summary>
    public int powerMax = 50;

    // The shown number is rewritten only when it changes, so the tick allocates nothing.
    private int shownPower = int.MinValue;

    /// <summary>
    /// Spends one point and returns true, or shows a toast and returns false when none is left, so
    /// callers should act only on true.
    /// </summary>
    public static bool usePower()
    {
        var stamina = Prefs.GetInt(Player_Power, 0);
        if (stamina <= 0)
        {
            Toast.MakeToast(new ToastObj("体力不足", ToastPos.CENTER, ToastLength.LENGTH_LONG));
            return false;
        }

        Prefs.SetInt(Player_Power, stamina - 1);
        return true;
    }

    public static void powerGet(int amount)
    {
        Toast.MakeToast(new ToastObj("添加" + amount + "点体力", ToastPos.CENTER, ToastLength.LENGTH_LONG));
        Prefs.SetInt(Player_Power, Prefs.GetInt(Player_Power, 0) + amount);
    }

    public static long ToUnixEpochDate(DateTime time) =>
        new DateTimeOffset(time.ToUniversalTime()).ToUnixTimeSeconds();

    private static long Now => ToUnixEpochDate(Dates.Now);

    protected override void OnFirstTick()
    {
        // Each child lookup may yield null, and the null-conditional chains below then leave that
        // label or button unwired instead of failing.
        powerTag = Xform.FindChild("PowerTag");
        powerAdd = Xform.FindChild("PowerAdd");
        power = powerTag?.FindChild("power")?.Entity.Get<UiText>();
        if (powerAdd?.FindChild("addNum")?.Entity.Get<UiText>() is { } addLabel)
        {
            addLabel.Text = "+" + addNum;
        }

        powerAdd?.FindChild("BtnYes")?.Entity.Get<UiButton>()?.Clicked.AddListener(() =>
            AdMgr.Instance.ShowReward(() =>
            {
                powerGet(addNum);
                Toast.MakeToast(new ToastObj(string.Format(CultureInfo.InvariantCulture, "激励成功，添加{0}点体力", addNum), ToastPos.BOTTOM, ToastLength.LENGTH_SHORT));
            }));
        powerAdd?.FindChild("BtnNo")?.Entity.Get<UiButton>()?.Clicked.AddListener(() =>
        {
            AdMgr.Instance.ShowNative(NativeType.Other);
            SetShown(powerAdd, false);
        });
        powerTag?.FindChild("add")?.Entity.Get<UiButton>()?.Clicked.AddListener(() =>
        {
            AdMgr.Instance.ShowNative(NativeType.Other);
            SetShown(powerAdd, true);
        });

        // Seeds the count only when none is stored, so a player at zero is not topped up. It must
        // come before Refill, which would read a missing count as 0 and store 1.
        if (!Prefs.HasKey(Player_Power))
        {
            Prefs.SetInt(Player_Power, DefaultPower);
        }

        // As a start-up call this also stores the first due time when there is none.
        Refill(startUp: true);
        ShowPower();
        // One repeating call rather than a new one each second: the tick then allocates nothing.
        CallRepeating(nameof(ComputePower), 1f, 1f);
        SetShown(powerAdd, false);
    }

    /// <summary>The refill tick, every second of game time.</summary>
    public void ComputePower()
    {
        // The label is updated before the refill, so a point gained in this call appears one
        // second later.
        ShowPower();
        Refill(startUp: false);
    }

    // A refill due while the app was closed adds one point only. A stored time that is not a number counts as absent.
    private void Refill(bool startUp)
    {
        var now = Now;
        if (TryReadNext(out var due))
        {
            nextPowerUp = due;
            if (now >= due)
            {
                // Adds one point up to the cap: with the default cap, 49 becomes 50 and 50 stays
                // 50.
                Prefs.SetInt(Player_Power, Math.Min(Prefs.GetInt(Player_Power, 0) + 1, powerMax));
                // The next wait is counted from now, not from the missed due time. A refill due at
                // 1000 and noticed at 1700 sets the next one to 2000.
                StoreNext(now + RefillSeconds);
            }
        }
        else if (startUp || Prefs.HasKey(NextPowerUpKey))
        {
            StoreNext(now + RefillSeconds);
        }
    }

    private static bool TryReadNext(out long due)
    {
        // Gives the out value a definite result when the key is absent and the parse is skipped.
        due = 0;
        return Prefs.HasKey(NextPowerUpKey)
            && long.TryParse(Prefs.GetString(NextPowerUpKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out due);
    }

    private void StoreNext(long due)
    {
        nextPowerUp = due;
        Prefs.SetString(NextPowerUpKey, due.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowPower()
    {
        var stamina = Prefs.GetInt(Player_Power, 0);
        // Compared with the last shown value; the field starts at int.MinValue so that the first
        // real count is written.
        if (power is not null && stamina != shownPower)
        {
            shownPower = stamina;
            power.Text = stamina.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void SetShown(Xform? node, bool shown)
    {
        if (node is not null)
        {
            node.Entity.SelfActive = shown;
        }
    }
}
