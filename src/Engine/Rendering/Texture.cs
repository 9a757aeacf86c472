namespace Engine.Rendering;

public enum TextureFilter
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrap
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>Common state of every texture kind.</summary>
public abstract class Texture : RenderResource
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
}

/// <summary>
/// A 32-bit RGBA texture built or edited in code. Row 0 is the bottom row. Pixels stay readable
/// until an upload asks to make them unreadable; from then on pixel access raises.
/// </summary>
public sealed class PixelTexture : Texture
{
    private Rgba8[] pixels;

    public PixelTexture(int width, int height, bool mipmaps = true)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width} x {height}");
        }

        Width = width;
        Height = height;
        Mipmaps = mipmaps;
        pixels = new Rgba8[width * height];
    }

    public bool Mipmaps { get; }
    public bool Readable { get; private set; } = true;
    /// <summary>How many times the pixels were applied (uploaded); tests read it.</summary>
    public int UploadCount { get; private set; }
    public bool MipmapsUpdated { get; private set; }

    public Rgba ReadPixel(int x, int y)
    {
        EnsureReadable();
        return pixels[Index(x, y)];
    }

    public void WritePixel(int x, int y, Rgba colour)
    {
        EnsureReadable();
        pixels[Index(x, y)] = colour.ToRgba8();
    }

    public Rgba8 ReadPixel8(int x, int y)
    {
        EnsureReadable();
        return pixels[Index(x, y)];
    }

    public void WritePixel8(int x, int y, Rgba8 colour)
    {
        EnsureReadable();
        pixels[Index(x, y)] = colour;
    }

    /// <summary>All pixels, row by row from the bottom.</summary>
    public Rgba8[] ReadPixels8()
    {
        EnsureReadable();
        return (Rgba8[])pixels.Clone();
    }

    public void WritePixels8(ReadOnlySpan<Rgba8> values)
    {
        EnsureReadable();
        if (values.Length != pixels.Length)
        {
            throw new ArgumentException($"expected {pixels.Length} pixels, got {values.Length}");
        }

        values.CopyTo(pixels);
    }

    public Rgba[] ReadPixels()
    {
        EnsureReadable();
        var result = new Rgba[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            result[i] = pixels[i];
        }

        return result;
    }

    public void WritePixels(ReadOnlySpan<Rgba> values)
    {
        EnsureReadable();
        if (values.Length != pixels.Length)
        {
            throw new ArgumentException($"expected {pixels.Length} pixels, got {values.Length}");
        }

        for (var i = 0; i < values.Length; i++)
        {
            pixels[i] = values[i].ToRgba8();
        }
    }

    public void Fill(Rgba colour)
    {
        EnsureReadable();
        Array.Fill(pixels, colour.ToRgba8());
    }

    /// <summary>Uploads the pixels; nothing is uploaded headless, the flags are recorded.</summary>
    public void Upload(bool updateMipmaps = true, bool makeUnreadable = false)
    {
        EnsureReadable();
        UploadCount++;
        MipmapsUpdated = updateMipmaps && Mipmaps;
        if (makeUnreadable)
        {
            Readable = false;
            pixels = Array.Empty<Rgba8>();
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width} x {Height}");
        }

        return y * Width + x;
    }

    private void EnsureReadable()
    {
        if (!Readable)
        {
            throw new InvalidOperationException($"texture '{Name}' is not readable");
        }
    }

    private static PixelTexture? white;

    /// <summary>The built-in white texture (4 × 4, opaque white).</summary>
    public static PixelTexture White
    {
        get
        {
            if (white is { Readable: true } w && w.IsAlive)
            {
                return w;
            }

            var t = new PixelTexture(4, 4, mipmaps: false) { Name = "white", NotSaved = true };
            t.Fill(Rgba.White);
            t.Upload();
            return white = t;
        }
    }
}

/// <summary>An off-screen target a camera may draw into; never rendered headless.</summary>
public sealed class TargetTexture : Texture
{
    public TargetTexture(int width, int height, int depthBits = 24)
    {
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int DepthBits { get; }
    public bool IsCreated { get; private set; }

    public bool Create()
    {
        IsCreated = Width > 0 && Height > 0 && IsAlive;
        return IsCreated;
    }

    public void Release() => IsCreated = false;

    protected override void OnDestroyed() => Release();
}

/// <summary>A cube map (the reflection probe's custom map); content is authored elsewhere.</summary>
public sealed class CubeTexture : Texture
{
    public CubeTexture(int size)
    {
        Width = size;
        Height = size;
    }
}

/// <summary>A rectangle of a texture shown as a 2D picture.</summary>
public sealed class Sprite : RenderResource
{
    public Sprite(Texture texture, Rect2 rect, Vec2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Name = texture.Name;
    }

    /// <summary>A sprite of the whole texture, pivoted at its centre, 100 pixels per unit.</summary>
    public static Sprite Whole(Texture texture, float pixelsPerUnit = 100f)
        => new(texture, new Rect2(0, 0, texture.Width, texture.Height), new Vec2(0.5f, 0.5f), pixelsPerUnit);

    public Texture Texture { get; }
    /// <summary>The rectangle in texture pixels.</summary>
    public Rect2 Rect { get; }
    /// <summary>The pivot as a fraction of the rectangle.</summary>
    public Vec2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vec2 Size => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);

    /// <summary>Local bounds: the rectangle in units, placed so the pivot is at the origin.</summary>
    public Bounds3 Bounds
    {
        get
        {
            var size = Size;
            var centre = new Vec3((0.5f - Pivot.x) * size.x, (0.5f - Pivot.y) * size.y, 0);
            return new Bounds3(centre, new Vec3(size.x, size.y, 0));
        }
    }
}
