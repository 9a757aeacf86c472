// Thin shell: filled in by its owner.
using Engine;
using Engine.Rendering;

/// <summary>The HUD page: the touch controls, the currency figures, the consumable bar and the toast.</summary>
public class BraskPsdHudPage : Component
{
    public Entity? controller;
    public BraskPsdToast? toast;

    /// <summary>
    /// Compared ordinally, so ids that differ only in case get separate entries; a null value
    /// records a load that found nothing.
    /// </summary>
    private readonly Dictionary<string, Texture?> portraits = new(StringComparer.Ordinal);
    private HalvBraskRoom? room;
    private Action? onSettings;
    private Action? onGift;
    private Action? onCodex;
    private Action? onRelics;
    private Action? onBuy;
    private Action? onGold;
    private Action? onSword;
    private Action<string>? onShortage;
    private Action? onClearShortage;
    private Func<bool>? isResultOpen;
    private bool giftShown;

    public bool IsOpen => IsAlive && Entity.Active;

    public Entity? Controller => controller;

    public bool GiftShown => giftShown;

    /// <summary>
    /// Only stores the owner and callbacks, calling none of them; binding again replaces the whole
    /// set, and a null argument clears that callback.
    /// </summary>
    public void Bind(
        HalvBraskRoom owner,
        Action? settings,
        Action? gift,
        Action? codex,
        Action? relics,
        Action? buy,
        Action? gold,
        Action? sword,
        Action<string>? shortage,
        Action? clearShort,
        Func<bool>? resultOpen)
    {
        room = owner;
        onSettings = settings;
        onGift = gift;
        onCodex = codex;
        onRelics = relics;
        onBuy = buy;
        onGold = gold;
        onSword = sword;
        onShortage = shortage;
        onClearShortage = clearShort;
        isResultOpen = resultOpen;
    }

    public void SetControllerShown(bool shown) => BraskPsdUiNav.SetShown(controller, shown);

    /// <summary>
    /// Does nothing without an assigned toast; the toast itself ignores empty text and a repeat of
    /// a message that is still visible enough.
    /// </summary>
    public void ShowToast(string text) => toast?.Show(text);

    /// <summary>
    /// Clears only the flag that GiftShown reports; no entity is touched here.
    /// </summary>
    public void HideGift() => giftShown = false;

    /// <summary>The relic portrait of an item, loaded once; a miss is remembered too.</summary>
    public Texture? Picture(string id)
    {
        // Keeps a null id away from the dictionary, whose lookup would throw on it.
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }

        // Tests for the key, not for a texture, so an id without a portrait is not loaded again on
        // each call.
        if (!portraits.TryGetValue(id, out var texture))
        {
            texture = Assets.Load<Texture>("Brask/RelicPortraits/" + id);
            portraits[id] = texture;
        }

        return texture;
    }

    public void Tick()
    {
    }
}
