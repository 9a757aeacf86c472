/*
 * Collects shader property values under integer ids in one PropertyStore and reads them back by
 * kind. String overloads turn the name into an id through ShaderIds.Of, so both forms address the
 * same entry. Numeric kinds are stored as a Vec4 tagged with a PropertyKind, while textures go
 * through their own store call. Setters return the block so that calls can be chained.
 */
namespace Engine.Rendering;

/// <summary>
/// A value of per-renderer overrides: named colours, floats, vectors and textures laid over a
/// renderer's materials without touching them. Renderers keep copies, so a block can be reused
/// and changed freely after it has been applied.
/// </summary>
public sealed class OverrideBlock
{
    /// <summary>
    /// The reference is fixed for the block's life: Clear and CopyFrom change this store's contents
    /// and do not swap in another.
    /// </summary>
    internal readonly PropertyStore Store = new();

    public bool IsEmpty => Store.Count == 0;
    public int Count => Store.Count;

    public void Clear() => Store.Clear();

    public OverrideBlock SetColor(string name, Rgba value) => SetColor(ShaderIds.Of(name), value);
    /// <summary>
    /// The colour is packed into a Vec4 here, so GetColor reads it back through v.Color and not as
    /// raw numbers.
    /// </summary>
    public OverrideBlock SetColor(int id, Rgba value) { Store.SetNumbers(id, PropertyKind.Color, PropertyValue.Pack(value)); return this; }
    public OverrideBlock SetFloat(string name, float value) => SetFloat(ShaderIds.Of(name), value);
    /// <summary>
    /// The value sits in the first component with the rest zero: 0.5 is stored as (0.5, 0, 0, 0).
    /// </summary>
    public OverrideBlock SetFloat(int id, float value) { Store.SetNumbers(id, PropertyKind.Float, new Vec4(value, 0, 0, 0)); return this; }
    public OverrideBlock SetVector(string name, Vec4 value) => SetVector(ShaderIds.Of(name), value);
    public OverrideBlock SetVector(int id, Vec4 value) { Store.SetNumbers(id, PropertyKind.Vector, value); return this; }
    public OverrideBlock SetTexture(string name, Texture? value) => SetTexture(ShaderIds.Of(name), value);
    public OverrideBlock SetTexture(int id, Texture? value) { Store.SetTexture(id, value); return this; }

    /// <summary>The colour held, or transparent black when the block holds none.</summary>
    public Rgba GetColor(string name) => GetColor(ShaderIds.Of(name));
    public Rgba GetColor(int id) => Store.TryGet(id, PropertyKind.Color, out var v) ? v.Color : default;
    public float GetFloat(string name) => GetFloat(ShaderIds.Of(name));
    /// <summary>
    /// A failed lookup reads as 0, just like a stored 0; HasFloat tells the two apart.
    /// </summary>
    public float GetFloat(int id) => Store.TryGet(id, PropertyKind.Float, out var v) ? v.Float : 0f;
    public Vec4 GetVector(string name) => GetVector(ShaderIds.Of(name));
    public Vec4 GetVector(int id) => Store.TryGet(id, PropertyKind.Vector, out var v) ? v.Numbers : default;
    public Texture? GetTexture(string name) => GetTexture(ShaderIds.Of(name));
    public Texture? GetTexture(int id) => Store.TryGet(id, PropertyKind.Texture, out var v) ? v.Texture : null;

    public bool HasColor(string name) => Store.Has(ShaderIds.Of(name), PropertyKind.Color);
    public bool HasColor(int id) => Store.Has(id, PropertyKind.Color);
    public bool HasFloat(string name) => Store.Has(ShaderIds.Of(name), PropertyKind.Float);
    public bool HasFloat(int id) => Store.Has(id, PropertyKind.Float);
    public bool HasVector(string name) => Store.Has(ShaderIds.Of(name), PropertyKind.Vector);
    public bool HasVector(int id) => Store.Has(id, PropertyKind.Vector);
    public bool HasTexture(string name) => Store.Has(ShaderIds.Of(name), PropertyKind.Texture);
    public bool HasTexture(int id) => Store.Has(id, PropertyKind.Texture);

    internal bool TryGet(int id, PropertyKind kind, out PropertyValue value) => Store.TryGet(id, kind, out value);

    public void CopyFrom(OverrideBlock other) => Store.CopyFrom(other.Store);
}
