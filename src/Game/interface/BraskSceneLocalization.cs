using Engine;
using Engine.Text;

/// <summary>
/// Replaces the text meshes the scene's author wrote in Korean by the current language's text for a fixed key,
/// shrunk to fit the authored place; text never grows beyond its authored size.
/// </summary>
public class BraskSceneLocalization : Component
{
    /// <summary>An anvil-board outcome label's widest fit, in local units, outside Korean and English.</summary>
    public const float OutcomeLimit = 0.205f;

    private static readonly Dictionary<string, string> AuthoredLabels = new(StringComparer.Ordinal)
    {
        ["파괴"] = "ui.3956478e26",
        ["손상"] = "ui.ea06c739f7",
        ["유지"] = "ui.bb3ad48c0b",
        ["성공"] = "ui.23b6441130",
        ["대성공"] = "ui.4f1a07cbb0",
        ["유물 상점"] = "ui.shop_title",
        ["추 첨 표"] = "ui.ticket_title",
        ["× 지움    + 추가"] = "ui.ticket_marks",
        ["강화 위험은 모루 확률에 반영"] = "ui.ticket_note",
        ["검 요구가치"] = "ui.quota_caption",
        ["올려놓은 가치"] = "ui.offered_caption",
        ["상납 가치"] = "ui.tribute",
    };

    public List<Label> labels = [];
    private HalvBraskRoom? room;
    private bool subscribed;

    /// <summary>One localised text mesh with what its author gave it.</summary>
    public sealed class Label
    {
        public WorldText? text;
        public string key = string.Empty;
        public float size;
        public float width;
        public bool boardOutcome;
    }

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        var fonts = Entity.Get<BraskLanguageFonts>() ?? Entity.Add<BraskLanguageFonts>();
        fonts.Initialize(owner);
    }

    /// <summary>The key of one of the twelve authored labels; any other text goes to the built-in Korean table.</summary>
    public static string? KeyForSceneLabel(string? text) =>
        text != null && AuthoredLabels.TryGetValue(text, out var key) ? key : BraskLocalization.KeyForKorean(text);

    /// <summary>
    /// Relabels at once: placed in the scene by its builder, before the scene's first frame is drawn, so no frame
    /// shows the authored Korean; added by the room, before its companions draw their first frame.
    /// </summary>
    protected override void OnCreated()
    {
        Collect();
        Relabel(clearNotice: false);
    }

    protected override void OnFirstTick()
    {
        Adopt();
        Collect();
        BraskLocalization.Changed += Apply;
        subscribed = true;
        // At start no notice was shown in another language; clearing it would only hide the boot's own notice.
        Relabel(clearNotice: false);
    }

    protected override void OnRemoved()
    {
        if (subscribed)
        {
            BraskLocalization.Changed -= Apply;
            subscribed = false;
        }
    }

    /// <summary>Re-sets every collected label that still exists, then lets the room redraw what it wrote.</summary>
    public void Apply() => Relabel(clearNotice: true);

    /// <summary>The widest a label may read: 0.205 units for an anvil-board outcome outside Korean and English, else 1.25 × its authored width.</summary>
    public static float FitLimit(bool boardOutcome, string languageCode, float width) =>
        boardOutcome && languageCode is not ("ko" or "en") ? OutcomeLimit : width * 1.25f;

    private void Relabel(bool clearNotice)
    {
        var language = BraskLocalization.LanguageCode;
        foreach (var label in labels)
        {
            var text = label.text;
            if (!Component.Exists(text))
            {
                continue;
            }

            text!.Text = BraskLocalization.T(label.key);
            text.CharacterSize = label.size;
            var a = text.Renderer.LocalBounds.Size.x;
            var b = FitLimit(label.boardOutcome, language, label.width);
            if (a > b)
            {
                text.CharacterSize = b / a * label.size;
            }
        }

        var r = room;
        if (r == null || !r.IsAlive)
        {
            return;
        }

        if (clearNotice)
        {
            r.ClearLocalizedNotice();
        }

        if (r.anvilDisplay is { } board && board.IsAlive)
        {
            board.ApplyIdentityLayout();
            if (board.resultText != null)
            {
                board.resultText.Text = string.Empty;
            }

            if (board.streakText != null)
            {
                board.streakText.Text = string.Empty;
            }
        }

        r.RefreshDisplays();
        foreach (var rack in r.rackSlots)
        {
            if (rack != null && rack.IsAlive)
            {
                rack.Refresh();
            }
        }
    }

    // The room's localiser takes over what the scene's own relabelled, with their authored sizes, and fits the board's
    // outcome labels as such, which only the room can tell.
    private void Adopt()
    {
        if (room == null)
        {
            return;
        }

        var board = room.anvilDisplay;
        foreach (var other in Objects.FindAll<BraskSceneLocalization>(true))
        {
            if (ReferenceEquals(other, this) || other.room != null)
            {
                continue;
            }

            foreach (var label in other.labels)
            {
                if (Component.Exists(label.text) && !labels.Exists(l => ReferenceEquals(l.text, label.text)))
                {
                    label.boardOutcome = IsOutcomeLabel(board, label.text!);
                    labels.Add(label);
                }
            }

            other.labels.Clear();
        }
    }

    // Adds the authored labels not yet collected: a label relabelled earlier keeps its entry and its authored size.
    private void Collect()
    {
        var board = room?.anvilDisplay;
        var texts = room == null ? Xform.Root.Entity.InChildrenAll<WorldText>(true) : Objects.FindAll<WorldText>(true);
        foreach (var text in texts)
        {
            if (!AuthoredLabels.TryGetValue(text.Text, out var key) || labels.Exists(l => ReferenceEquals(l.text, text)))
            {
                continue;
            }

            labels.Add(new Label
            {
                text = text,
                key = key,
                size = text.CharacterSize,
                width = Math.Max(0.11f, text.Renderer.LocalBounds.Size.x),
                boardOutcome = IsOutcomeLabel(board, text),
            });
        }
    }

    private static bool IsOutcomeLabel(BraskAnvilDisplay? board, WorldText text)
    {
        if (board == null || !board.IsAlive)
        {
            return false;
        }

        foreach (var tile in board.tiles)
        {
            if (tile != null && ReferenceEquals(tile.label, text))
            {
                return true;
            }
        }

        return false;
    }
}
