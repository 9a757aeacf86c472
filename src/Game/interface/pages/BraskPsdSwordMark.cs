/*
 * Builds the icon as plain UI images under one root, all sized as fractions of the requested
 * height. Only the blade needs a shape of its own: BuildBlade rasterises it by asking InBlade
 * about each pixel, and BladeSprite keeps the result for the current world. A sprite that is no
 * longer alive is built again on the next read.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>A sword-credit icon drawn from three tinted shapes: a blade, a guard and a grip.</summary>
public static class BraskPsdSwordMark
{
    public static readonly Rgba MarkColor = new(0.76f, 0.70f, 0.52f, 1f);

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>The blade sprite one world has built.</summary>
    private sealed class WorldState
    {
        public Sprite? bladeSprite;
    }

    // The blade's outline in the sprite's unit space: three triangles fanning from the tip.
    private static readonly Vec2[] Blade =
    {
        new(0f, 0.5f), new(-0.12f, 0.27f), new(-0.09f, -0.18f),
        new(0f, 0.5f), new(-0.09f, -0.18f), new(0.09f, -0.18f),
        new(0f, 0.5f), new(0.09f, -0.18f), new(0.12f, 0.27f),
    };

    /// <summary>The blade sprite, built once.</summary>
    public static Sprite BladeSprite => State.bladeSprite is { IsAlive: true } bladeSprite ? bladeSprite : State.bladeSprite = BuildBlade();

    /// <summary>
    /// Drops the cached state, so a later read of BladeSprite has to build the sprite again.
    /// </summary>
    internal static void ResetStatics() => WorldLocal<WorldState>.Reset();

    public static Entity Build(Xform parent, float height)
    {
        // For a height of 100 the root is 55 by 100, the blade's box 24 by 68, the guard 40 by 9
        // and the grip 9 by 26, with offsets measured from the root.
        var root = UiBuild.Node("SwordMark", parent, Vec2.Zero, new Vec2(0.55f * height, height));
        var blade = Part(root, "Blade", new Vec2(0f, 0.01f * height), new Vec2(0.24f, 0.68f) * height);
        blade.Sprite = BladeSprite;
        blade.KeepAspect = true;
        Part(root, "Guard", new Vec2(0f, -0.21f * height), new Vec2(0.40f, 0.09f) * height);
        Part(root, "Grip", new Vec2(0f, -0.36f * height), new Vec2(0.09f, 0.26f) * height);
        return root.Entity;
    }

    /// <summary>Whether a point lies in the blade: in one of its triangles, edges included.</summary>
    public static bool InBlade(float x, float y)
    {
        var p = new Vec2(x, y);
        for (var i = 0; i < Blade.Length; i += 3)
        {
            var d1 = Edge(p, Blade[i], Blade[i + 1]);
            var d2 = Edge(p, Blade[i + 1], Blade[i + 2]);
            var d3 = Edge(p, Blade[i + 2], Blade[i]);
            var negative = d1 < 0f || d2 < 0f || d3 < 0f;
            var positive = d1 > 0f || d2 > 0f || d3 > 0f;
            // Mixed signs mean the point is outside this triangle. Zero counts as neither, which
            // includes edges, and either winding works. The point (0, 0) fails the first triangle
            // but has three positive values in the second.
            if (!(negative && positive))
            {
                return true;
            }
        }

        return false;
    }

    private static UiImage Part(Xform parent, string name, Vec2 at, Vec2 size)
    {
        // The parts ignore hits, so the icon does not block a control beneath it.
        var image = UiBuild.Image(name, parent, at, size, takesHits: false);
        image.Colour = MarkColor;
        return image;
    }

    /// <summary>
    /// Cross product of the vectors from b to p and from b to a: its sign tells the side of the
    /// line, and 0 means on it.
    /// </summary>
    private static float Edge(Vec2 p, Vec2 a, Vec2 b) => ((p.x - b.x) * (a.y - b.y)) - ((a.x - b.x) * (p.y - b.y));

    private static Sprite BuildBlade()
    {
        var texture = new PixelTexture(64, 96, mipmaps: false)
        {
            Name = "SwordCurrencyBlade",
            Filter = TextureFilter.Bilinear,
            Wrap = TextureWrap.Clamp,
        };
        // White with zero alpha, so bilinear filtering at the outline blends only the alpha and
        // leaves no dark rim.
        var clear = new Rgba(1f, 1f, 1f, 0f);
        for (var i = 0; i < 96; i++)
        {
            // Samples pixel centres: y runs from about -0.495 in row 0 to 0.495 in row 95.
            var y = ((i + 0.5f) / 96f) - 0.5f;
            for (var j = 0; j < 64; j++)
            {
                // Columns span -0.22 to 0.22, which leaves a clear margin around the blade's
                // widest half width of 0.12.
                var x = (((j + 0.5f) / 64f * 2f) - 1f) * 0.22f;
                texture.WritePixel(j, i, InBlade(x, y) ? Rgba.White : clear);
            }
        }

        texture.Upload();
        var sprite = Sprite.Whole(texture, 100f);
        sprite.Name = "SwordCurrencyBlade";
        return sprite;
    }
}
