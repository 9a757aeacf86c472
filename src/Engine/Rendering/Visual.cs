namespace Engine.Rendering;

/// <summary>The kinds of renderer, testable on any <see cref="Visual"/>.</summary>
public enum VisualKind
{
    Mesh,
    Skinned,
    Particles,
    Line,
    Trail,
    Sprite,
}

public enum ShadowCasting
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>
/// What every renderer keeps: materials per slot, shadow flags, bounds and override blocks.
/// The effective value of a property on slot m is the slot block's, else the renderer-wide
/// block's, else the material's.
/// </summary>
public abstract class Visual : Component
{
    [Authored] private Material?[] materials = Array.Empty<Material?>();
    [Authored] private ShadowCasting castShadows = ShadowCasting.On;
    [Authored] private bool receiveShadows = true;
    [Authored] private int sortingOrder;
    private OverrideBlock? wide;
    private OverrideBlock?[] perSlot = Array.Empty<OverrideBlock?>();
    private Material? instanced;
    private int overrideVersion;

    public abstract VisualKind Kind { get; }

    // Copies share engine objects by reference; blocks are values, so a copy gets its own.
    protected internal override void OnCopied(Component original)
    {
        var o = (Visual)original;
        wide = o.wide is null ? null : Clone(o.wide);
        perSlot = new OverrideBlock?[o.perSlot.Length];
        for (var i = 0; i < perSlot.Length; i++)
        {
            perSlot[i] = o.perSlot[i] is { } b ? Clone(b) : null;
        }

        instanced = null;
    }

    private static OverrideBlock Clone(OverrideBlock b)
    {
        var c = new OverrideBlock();
        c.CopyFrom(b);
        return c;
    }

    public ShadowCasting CastShadows { get => castShadows; set => castShadows = value; }
    public bool ReceiveShadows { get => receiveShadows; set => receiveShadows = value; }
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>Number of material slots.</summary>
    public int SlotCount => materials.Length;

    /// <summary>The shared material of slot 0; binding one sets slot 0 only.</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0)
            {
                materials = new Material?[1];
            }

            materials[0] = value;
        }
    }

    /// <summary>Copies of the shared materials per slot; setting copies the array in.</summary>
    public Material?[] Materials
    {
        get => (Material?[])materials.Clone();
        set => materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
    }

    public Material? GetMaterial(int slot) => (uint)slot < (uint)materials.Length ? materials[slot] : null;

    /// <summary>
    /// The renderer's own material: on first read slot 0 is copied, the copy is bound and returned;
    /// later reads return it while it stays bound. The caller owns and destroys it.
    /// </summary>
    public Material? InstanceMaterial
    {
        get
        {
            var shared = Material;
            if (shared is null)
            {
                return null;
            }

            if (ReferenceEquals(shared, instanced) && shared.IsAlive)
            {
                return shared;
            }

            var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
            materials[0] = copy;
            instanced = copy;
            return copy;
        }
        set
        {
            Material = value;
            instanced = value;
        }
    }

    /// <summary>Local bounds of what is drawn.</summary>
    public abstract Bounds3 LocalBounds { get; }

    /// <summary>The box around the eight local corners carried to world space.</summary>
    public virtual Bounds3 WorldBounds => Transform(LocalBounds, Xform.LocalToWorld);

    public static Bounds3 Transform(Bounds3 local, Mat4 m)
    {
        var c = m.TransformPoint(local.center);
        var e = local.extents;
        // The extents of an oriented box: the absolute rotation-scale matrix times the half sizes.
        var ext = new Vec3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds3 { center = c, extents = ext };
    }

    // ---- override blocks ----

    /// <summary>True when a renderer-wide block is held.</summary>
    public bool HasOverrides => wide is { IsEmpty: false };

    public bool HasSlotOverrides(int slot) => (uint)slot < (uint)perSlot.Length && perSlot[slot] is { IsEmpty: false };

    /// <summary>Copies the renderer-wide block into <paramref name="into"/> (emptied when there is none).</summary>
    public void ReadOverrides(OverrideBlock into)
    {
        if (wide is null)
        {
            into.Clear();
        }
        else
        {
            into.CopyFrom(wide);
        }
    }

    /// <summary>Copies the block of one material slot into <paramref name="into"/>.</summary>
    public void ReadOverrides(OverrideBlock into, int slot)
    {
        var b = (uint)slot < (uint)perSlot.Length ? perSlot[slot] : null;
        if (b is null)
        {
            into.Clear();
        }
        else
        {
            into.CopyFrom(b);
        }
    }

    /// <summary>
    /// Grows by one every time an override block of this renderer is applied or cleared, so a driver can
    /// tell that nobody touched the renderer since its own last write and skip writing the same values.
    /// </summary>
    public int OverrideVersion => overrideVersion;

    /// <summary>Replaces the renderer-wide block with a copy of <paramref name="block"/>; null or empty clears it.</summary>
    public void ApplyOverrides(OverrideBlock? block)
    {
        overrideVersion++;
        if (block is null || block.IsEmpty)
        {
            wide?.Clear();
            return;
        }
        (wide ??= new OverrideBlock()).CopyFrom(block);
    }

    /// <summary>Replaces the block of one material slot with a copy; null or empty clears it.</summary>
    public void ApplyOverrides(OverrideBlock? block, int slot)
    {
        if (slot < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(slot));
        }

        overrideVersion++;
        if (block is null || block.IsEmpty)
        {
            if (slot < perSlot.Length)
            {
                perSlot[slot]?.Clear();
            }

            return;
        }
        if (slot >= perSlot.Length)
        {
            Array.Resize(ref perSlot, Math.Max(slot + 1, materials.Length));
        }

        (perSlot[slot] ??= new OverrideBlock()).CopyFrom(block);
    }

    public void ClearOverrides()
    {
        overrideVersion++;
        wide?.Clear();
        foreach (var b in perSlot)
        {
            b?.Clear();
        }
    }

    private bool TryOverride(int slot, int id, PropertyKind kind, out PropertyValue value)
    {
        if ((uint)slot < (uint)perSlot.Length && perSlot[slot] is { } s && s.TryGet(id, kind, out value))
        {
            return true;
        }

        if (wide is not null && wide.TryGet(id, kind, out value))
        {
            return true;
        }

        value = default;
        return false;
    }

    public Rgba EffectiveColor(int slot, string name) => EffectiveColor(slot, ShaderIds.Of(name));
    public Rgba EffectiveColor(int slot, int id)
        => TryOverride(slot, id, PropertyKind.Color, out var v) ? v.Color : GetMaterial(slot)?.GetColor(id) ?? default;

    public float EffectiveFloat(int slot, string name) => EffectiveFloat(slot, ShaderIds.Of(name));
    public float EffectiveFloat(int slot, int id)
        => TryOverride(slot, id, PropertyKind.Float, out var v) ? v.Float : GetMaterial(slot)?.GetFloat(id) ?? 0f;

    public Vec4 EffectiveVector(int slot, string name) => EffectiveVector(slot, ShaderIds.Of(name));
    public Vec4 EffectiveVector(int slot, int id)
        => TryOverride(slot, id, PropertyKind.Vector, out var v) ? v.Numbers : GetMaterial(slot)?.GetVector(id) ?? default;

    public Texture? EffectiveTexture(int slot, string name) => EffectiveTexture(slot, ShaderIds.Of(name));
    public Texture? EffectiveTexture(int slot, int id)
        => TryOverride(slot, id, PropertyKind.Texture, out var v) ? v.Texture : GetMaterial(slot)?.GetTexture(id);
}

/// <summary>Holds the shared mesh a mesh renderer draws.</summary>
public sealed class MeshHolder : Component
{
    [Authored] private Mesh? mesh;

    public Mesh? Mesh { get => mesh; set => mesh = value; }
}

/// <summary>Draws the mesh of the <see cref="MeshHolder"/> on its object (or a text mesh's glyphs).</summary>
public sealed class MeshVisual : Visual
{
    internal Func<Bounds3>? boundsSource;

    public override VisualKind Kind => VisualKind.Mesh;

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        boundsSource = null;
    }

    public override Bounds3 LocalBounds
        => boundsSource?.Invoke() ?? Entity.Get<MeshHolder>()?.Mesh?.Bounds ?? default;
}

/// <summary>A renderer of a mesh deformed by blend-shape weights.</summary>
public sealed class SkinnedVisual : Visual
{
    [Authored] private Mesh? mesh;
    [Authored] private float[] weights = Array.Empty<float>();
    [Authored] private Bounds3? bounds;
    [Authored] private bool updateWhenOffscreen;

    public override VisualKind Kind => VisualKind.Skinned;

    public Mesh? Mesh { get => mesh; set => mesh = value; }
    public bool UpdateWhenOffscreen { get => updateWhenOffscreen; set => updateWhenOffscreen = value; }

    /// <summary>The bounds set here, else the mesh's.</summary>
    public override Bounds3 LocalBounds => bounds ?? mesh?.Bounds ?? default;

    public void SetLocalBounds(Bounds3 value) => bounds = value;

    /// <summary>Weight (0–100 per frame of weight 100) of blend shape <paramref name="index"/>.</summary>
    public float GetShapeWeight(int index) => (uint)index < (uint)weights.Length ? weights[index] : 0f;

    public void SetShapeWeight(int index, float weight)
    {
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        if (index >= weights.Length)
        {
            Array.Resize(ref weights, index + 1);
        }

        weights[index] = weight;
    }

    /// <summary>The mesh's vertices with the current weights applied: base + Σ (wᵢ ÷ 100) · deltaᵢ.</summary>
    public Vec3[] DeformedVertices()
    {
        if (mesh is null)
        {
            return Array.Empty<Vec3>();
        }

        var result = new Vec3[mesh.VertexCount];
        mesh.Deform(weights, result);
        return result;
    }
}
