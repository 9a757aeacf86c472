/*
 * Turns an item id or a sword appearance number into a texture on one raw image, and hides the
 * image when no picture is found. ShowIcon and ShowSword both secure the target, drop the previous
 * state, look up a picture and end in Apply. ShownId records what was asked for, even if there was
 * no picture for it.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>The picture of an item or sword appearance on a raw image: its relic portrait, else its codex picture.</summary>
public sealed class BraskPsdModelView : Component
{
    public UiRawImage? target;
    public float yawSpeed = 36f;
    public Vec3 lookEuler = new(18f, -28f, 0f);
    public float pad = 1.4f;

    private string? shownId;
    private bool portrait;

    public UiRawImage? Target => target;

    public bool Portrait => portrait;

    public string? ShownId => shownId;

    public void ShowIcon(string? id)
    {
        EnsureTarget();
        if (string.IsNullOrEmpty(id))
        {
            Clear();
            return;
        }

        DropModel();
        shownId = id;
        var visual = BraskEconomy.Item(id)?.visual;
        // An item without a visual name passes its own id twice, which makes ShowPortrait skip the
        // second load.
        ShowPortrait(id, string.IsNullOrEmpty(visual) ? id : visual);
    }

    public void ShowSword(int appearanceId)
    {
        EnsureTarget();
        DropModel();
        // The prefix keeps swords apart from items: appearance 7 is stored as "sword:7", while
        // ShowIcon("7") stores "7".
        shownId = "sword:" + appearanceId.ToString(CultureInfo.InvariantCulture);
        Apply(CodexPicture(appearanceId));
    }

    /// <summary>The turning model stage is not built; the item's portrait stands in for it.</summary>
    public void ShowItem(string? id) => ShowIcon(id);

    public void Clear()
    {
        DropModel();
        portrait = false;
        if (target != null)
        {
            // Only disables the image; its last texture stays assigned until Apply sets another.
            target.Enabled = false;
        }
    }

    private void EnsureTarget()
    {
        target ??= Entity.Get<UiRawImage>();
        if (target != null)
        {
            target.TakesHits = false;
        }
    }

    private void DropModel()
    {
        shownId = null;
        portrait = false;
    }

    private void ShowPortrait(string id, string visual)
    {
        var texture = Assets.Load<Texture>("Brask/RelicPortraits/" + id);
        if (texture == null && visual != id && !string.IsNullOrEmpty(visual))
        {
            texture = Assets.Load<Texture>("Brask/RelicPortraits/" + visual);
        }

        // Reached with no portrait under either name: a numeric id such as "12" is then tried as a
        // codex appearance.
        if (texture == null && int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var appearance))
        {
            texture = CodexPicture(appearance);
        }

        shownId = id;
        Apply(texture);
    }

    private static Texture? CodexPicture(int appearanceId)
    {
        foreach (var entry in BraskCodex.Entries)
        {
            if (entry.id == appearanceId)
            {
                return entry.picture;
            }
        }

        return null;
    }

    private void Apply(Texture? texture)
    {
        // Set before the target check, so Portrait tells whether a picture was found even with no
        // image to show it on.
        portrait = texture != null;
        if (target == null)
        {
            return;
        }

        if (texture != null)
        {
            target.Texture = texture;
            target.Colour = Rgba.White;
            target.Enabled = true;
        }
        else
        {
            target.Enabled = false;
        }
    }
}
