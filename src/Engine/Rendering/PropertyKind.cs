namespace Engine.Rendering;

/// <summary>What a shader property or an override holds.</summary>
public enum PropertyKind
{
    Color,
    Float,
    Vector,
    Texture,
    Int,
}

/// <summary>One stored property value; colours and vectors share the four floats.</summary>
internal struct PropertyValue
{
    public int Id;
    public PropertyKind Kind;
    public Vec4 Numbers;
    public int Integer;
    public Texture? Texture;

    public readonly Rgba Color => new(Numbers.x, Numbers.y, Numbers.z, Numbers.w);
    public readonly float Float => Kind == PropertyKind.Int ? Integer : Numbers.x;

    public static Vec4 Pack(Rgba c) => new(c.r, c.g, c.b, c.a);
}
