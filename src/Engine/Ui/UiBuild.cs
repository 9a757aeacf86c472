namespace Engine.Ui;

/// <summary>Short-hands for building canvases in scene builders and tests.</summary>
public static class UiBuild
{
    /// <summary>A root canvas with a hit tester (and a scaler when a reference size is given).</summary>
    public static UiCanvas Canvas(string name = "Canvas", int drawOrder = 0, Vec2? reference = null, float heightShare = 0f, Xform? parent = null)
    {
        var e = new Entity(name, parent);
        e.MakeRect();
        if (reference is { } r)
        {
            var scaler = e.Add<UiScaler>();
            scaler.Mode = ScaleRule.FollowScreen;
            scaler.ReferenceSize = r;
            scaler.HeightShare = heightShare;
        }
        var canvas = e.Add<UiCanvas>();
        canvas.DrawOrder = drawOrder;
        e.Add<UiHitTester>();
        return canvas;
    }

    /// <summary>The object "EventSystem" with a hub and the standard feed.</summary>
    public static UiEventHub EventSystem(string name = "EventSystem")
    {
        var e = new Entity(name);
        var hub = e.Add<UiEventHub>();
        e.Add<UiStandardFeed>();
        return hub;
    }

    /// <summary>
    /// An element centred on its anchors' point (anchors and pivot at the centre unless given), at
    /// <paramref name="position"/> with <paramref name="size"/>.
    /// </summary>
    public static RectXform Node(string name, Xform parent, Vec2 position, Vec2 size, Vec2? anchorMin = null, Vec2? anchorMax = null, Vec2? pivot = null)
    {
        var e = new Entity(name, parent);
        var rx = e.MakeRect();
        rx.AnchorMin = anchorMin ?? new Vec2(0.5f, 0.5f);
        rx.AnchorMax = anchorMax ?? rx.AnchorMin;
        rx.Pivot = pivot ?? new Vec2(0.5f, 0.5f);
        rx.AnchoredPosition = position;
        rx.SizeDelta = size;
        return rx;
    }

    /// <summary>An element stretched over its parent with no margin.</summary>
    public static RectXform Fill(string name, Xform parent) =>
        Node(name, parent, default, default, new Vec2(0, 0), new Vec2(1, 1));

    public static UiImage Image(string name, Xform parent, Vec2 position, Vec2 size, bool takesHits = true)
    {
        var image = Node(name, parent, position, size).Entity.Add<UiImage>();
        image.TakesHits = takesHits;
        return image;
    }

    public static UiText Text(string name, Xform parent, string text, Vec2 position, Vec2 size, int fontSize = 14)
    {
        var t = Node(name, parent, position, size).Entity.Add<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.TakesHits = false;
        return t;
    }

    /// <summary>A button with an image and a child label "Text" filling it.</summary>
    public static UiButton Button(string name, Xform parent, string label, Vec2 position, Vec2 size)
    {
        var rx = Node(name, parent, position, size);
        rx.Entity.Add<UiImage>();
        var button = rx.Entity.Add<UiButton>();
        var textRx = Fill("Text", rx);
        var text = textRx.Entity.Add<UiText>();
        text.Text = label;
        text.TakesHits = false;
        text.Alignment = TextAlign.MiddleCenter;
        return button;
    }
}
