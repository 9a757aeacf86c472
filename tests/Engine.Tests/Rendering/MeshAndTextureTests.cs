/*
 * Checks mesh data, textures, sprites, world text, fonts and the built-in primitives. Most mesh
 * tests start from Quad, a 2 by 1 rectangle, and compare derived data such as normals, bounds and
 * deformed vertices with values worked out by hand. A recurring rule is ownership: copies and
 * meshes that share geometry must not see each other's later changes, while an adopted shape frame
 * keeps the caller's own array. Tests that need entities or registered shaders open a headless
 * host; pure mesh tests run without one.
 */
using Engine.Rendering;
using Engine.Text;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class MeshAndTextureTests
{
    private static Mesh Quad()
    {
        var m = new Mesh { Name = "Quad" };
        m.Vertices = new[] { new Vec3(0, 0, 0), new Vec3(0, 1, 0), new Vec3(2, 1, 0), new Vec3(2, 0, 0) };
        // Both triangles run clockwise as seen from -z. For the first, (0, 1, 0) x (2, 1, 0) = (0,
        // 0, -2), so the normals point to -z.
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.ComputeNormals();
        m.ComputeBounds();
        return m;
    }

    [Fact]
    public void A_mesh_sharing_geometry_reads_the_same_and_a_change_to_either_stays_its_own()
    {
        var source = Quad();
        source.Uv = [new Vec2(0, 0), new Vec2(0, 1), new Vec2(1, 1), new Vec2(1, 0)];
        source.AddShapeFrame("Lift", 100f, new Vec3[4], []);
        // Geometry is shared but blend shapes are not: the new mesh starts with none, although the
        // source has one.
        var shared = Mesh.SharingGeometry(source, "Shared");
        Assert.Equal(source.Vertices, shared.Vertices);
        Assert.Equal(source.Triangles, shared.Triangles);
        Assert.Equal(source.Normals, shared.Normals);
        Assert.Equal(source.Uv, shared.Uv);
        Assert.Equal(source.Bounds, shared.Bounds);
        Assert.Empty(shared.Shapes);

        shared.Vertices = [new Vec3(5, 5, 5), new Vec3(5, 6, 5), new Vec3(6, 6, 5)];
        // The new vertex list has three entries, so the old triangles, which use index 3, have to
        // be replaced as well.
        shared.Triangles = [0, 1, 2];
        shared.AddShapeFrame("Own", 100f, new Vec3[3], []);
        Assert.Equal(4, source.Vertices.Length);
        Assert.Equal(6, source.Triangles.Length);
        Assert.Single(source.Shapes);
        // The opposite direction: writing to the source must not reach the mesh that once shared
        // its data.
        source.SetVertices(new Vec3[] { default, default, default, default });
        Assert.Equal(new Vec3(5, 5, 5), shared.Vertices[0]);
    }

    [Fact]
    public void Normals_bounds_counts_and_sub_meshes()
    {
        var m = Quad();
        Assert.All(m.Normals, n => Assert.Equal(new Vec3(0, 0, -1), n));   // clockwise faces the viewer on −z
        Assert.Equal(Bounds3.FromMinMax(Vec3.Zero, new Vec3(2, 1, 0)), m.Bounds);
        Assert.Equal(2, m.TriangleCount);
        m.SubMeshCount = 2;
        m.SetIndices(new[] { 1, 2, 3 }, 1);
        // Sub-mesh 0 keeps its two triangles and sub-mesh 1 adds one, so the count covers both.
        Assert.Equal(3, m.TriangleCount);
        Assert.Equal(new[] { 1, 2, 3 }, m.GetIndices(1));
        // The mesh has four vertices, so index 9 is refused when it is set rather than when the
        // mesh is drawn.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetIndices(new[] { 0, 1, 9 }));

        var copy = new Mesh(m);
        copy.SetVertices(new[] { Vec3.One, Vec3.One, Vec3.One, Vec3.One });
        Assert.Equal(new Vec3(0, 1, 0), m.Vertices[1]);
    }

    [Fact]
    public void Normals_are_weighted_by_face_area()
    {
        var m = new Mesh();
        // A shared vertex 0 between a big face in the xy plane and a small one in the yz plane.
        m.Vertices = new[] { Vec3.Zero, new Vec3(0, 4, 0), new Vec3(4, 0, 0), new Vec3(0, 0, 1), new Vec3(0, 1, 0) };
        m.Triangles = new[] { 0, 1, 2, 0, 3, 4 };
        m.ComputeNormals();
        var n = m.Normals[0];
        // Each face contributes its raw cross product, whose length is twice its area: (0, 4, 0) x
        // (4, 0, 0) = (0, 0, -16) and (0, 0, 1) x (0, 1, 0) = (-1, 0, 0). Normalising the faces
        // before adding would weigh them equally and fail here.
        var expected = (new Vec3(0, 0, -16) + new Vec3(-1, 0, 0)).Normalized;
        Assert.True(Vec3.Distance(expected, n) < 1e-5f, n.ToString());
    }

    [Fact]
    public void Sixteen_bit_indices_refuse_too_many_vertices()
    {
        var m = new Mesh();
        var many = new Vec3[70000];
        Assert.Throws<InvalidOperationException>(() => m.SetVertices(many));
        // The index width has to be raised before the vertices are set, since 70000 is more than
        // 16 bits can address. It cannot be lowered again while the mesh holds that many.
        m.IndexBits = IndexBits.Bits32;
        m.SetVertices(many);
        Assert.Equal(70000, m.VertexCount);
        Assert.Throws<InvalidOperationException>(() => m.IndexBits = IndexBits.Bits16);
    }

    [Fact]
    public void Blend_shapes_deform_by_weight_over_a_hundred_and_reading_gives_the_base()
    {
        using var host = new HeadlessHost();
        var m = Quad();
        m.AddShapeFrame("Bulge", 100f, new[] { Vec3.Zero, new Vec3(0, 2, 0), Vec3.Zero, Vec3.Zero }, ReadOnlySpan<Vec3>.Empty);
        // A frame made for this mesh alone is kept as given; one of the wrong length is refused like a copied one.
        Vec3[] shift = [new Vec3(1, 0, 0), new Vec3(1, 0, 0), new Vec3(1, 0, 0), new Vec3(1, 0, 0)];
        m.AdoptShapeFrame("Shift", 100f, shift, null);
        Assert.Same(shift, m.Shapes[1].Frames[0].VertexDeltas);
        Assert.Throws<ArgumentException>(() => m.AdoptShapeFrame("Short", 100f, new Vec3[3], null));
        // Still two: the refused frame must not leave an empty shape behind.
        Assert.Equal(2, m.ShapeCount);
        Assert.Equal(1, m.ShapeIndex("Shift"));
        Assert.Equal(-1, m.ShapeIndex("None"));

        var skin = host.Spawn("Skin", typeof(SkinnedVisual)).Get<SkinnedVisual>()!;
        skin.Mesh = m;
        skin.SetShapeWeight(0, 50f);
        skin.SetShapeWeight(1, 100f);
        var v = skin.DeformedVertices();
        // Base (0, 1, 0), plus half of (0, 2, 0) for weight 50, plus all of (1, 0, 0) for weight
        // 100, gives (1, 2, 0). Deltas from several shapes add up.
        Assert.Equal(new Vec3(1, 2, 0), v[1]);
        Assert.Equal(new Vec3(3, 0, 0), v[3]);
        Assert.Equal(new Vec3(0, 1, 0), m.Vertices[1]);
        Assert.Equal(VisualKind.Skinned, skin.Kind);
    }

    [Fact]
    public void World_bounds_carry_the_local_corners()
    {
        using var host = new HeadlessHost();
        var e = host.Spawn("Box", typeof(MeshHolder), typeof(MeshVisual));
        e.Get<MeshHolder>()!.Mesh = Quad();
        e.Xform.Position = new Vec3(10, 0, 0);
        e.Xform.Rotation = Quat.FromEuler(0, 90, 0);
        e.Xform.LocalScale = new Vec3(2, 2, 2);
        // The local corner (2, 1, 0) scales to (4, 2, 0), turns to (0, 2, -4) and moves to (10, 2,
        // -4). Its z is now the smallest, so min and max must be found anew after the corners are
        // transformed.
        var b = e.Get<MeshVisual>()!.WorldBounds;
        // Local x 0..2 becomes world −z after the yaw, scaled by 2.
        Assert.True(Vec3.Distance(new Vec3(10, 0, -4), b.Min) < 1e-4f, b.ToString());
        Assert.True(Vec3.Distance(new Vec3(10, 2, 0), b.Max) < 1e-4f, b.ToString());
    }

    [Fact]
    public void Texture_pixels_rows_from_the_bottom_and_unreadable_after_apply()
    {
        var t = new PixelTexture(2, 2, mipmaps: false) { Filter = TextureFilter.Point, Wrap = TextureWrap.Clamp };
        t.WritePixel(1, 0, new Rgba(1, 0, 0, 1));
        // Pixels are stored row by row from the bottom, so (1, 0) is index 1.
        Assert.Equal(new Rgba8(255, 0, 0, 255), t.ReadPixels8()[1]);
        t.WritePixel(0, 1, new Rgba(0.5f, 0.5f, 0.5f, 0.5f));
        Assert.Equal(128, t.ReadPixel8(0, 1).r);                           // halves round away from zero
        t.Upload(updateMipmaps: false, makeUnreadable: true);
        Assert.Throws<InvalidOperationException>(() => t.ReadPixel(0, 0));
        Assert.Equal(Rgba.White, PixelTexture.White.ReadPixel(3, 3));

        var s = Sprite.Whole(new PixelTexture(64, 96));
        // A whole sprite uses 100 pixels per unit, and its bounds are centred on the origin.
        Assert.Equal(new Vec2(0.64f, 0.96f), s.Size);
        Assert.True(Vec3.Distance(Vec3.Zero, s.Bounds.center) < 1e-6f);
    }

    [Theory]
    [InlineData(TextPivot.UpperLeft, 0f, -1.25f)]
    [InlineData(TextPivot.MiddleCenter, -1f, -0.625f)]
    [InlineData(TextPivot.LowerRight, -2f, 0f)]
    [InlineData(TextPivot.MiddleLeft, 0f, -0.625f)]
    public void Text_mesh_bounds_follow_the_metric_and_the_anchor(TextPivot anchor, float minX, float minY)
    {
        using var host = new HeadlessHost();
        var text = host.Spawn("Label").Add<WorldText>();
        text.Text = "abcd";          // 2 ems wide, one line of 1.25 ems
        text.CharacterSize = 1f;
        text.FontSize = 0;           // 10 → em = 1
        text.Anchor = anchor;
        // The anchor says which point of the 2 by 1.25 box lies at the origin. For MiddleCenter
        // the minimum is half the size negated, (-1, -0.625); for UpperLeft the box hangs below,
        // from -1.25.
        var b = text.Renderer.LocalBounds;
        Assert.Equal(new Vec3(minX, minY, 0), b.Min);
        Assert.Equal(new Vec3(2f, 1.25f, 0), b.Size);

        text.CharacterSize = 0.25f;  // bounds scale linearly with the character size
        Assert.Equal(new Vec3(0.5f, 0.3125f, 0), text.Renderer.LocalBounds.Size);
        text.FontSize = 64;
        // The em is character size * font size / 10, so 0.25 * 64 / 10 = 1.6, and a text 2 ems
        // wide measures 3.2.
        Assert.Equal(0.25f * 64f / 10f * 2f, text.Size.Width, 5);
    }

    [Fact]
    public void Fonts_carry_their_material_and_the_atlas_event_carries_the_font()
    {
        using var host = new HeadlessHost();
        var font = new FontAsset("NotoSansCJKsc-Regular");
        Assert.Same(font.Atlas, font.Material.MainTexture);
        FontAsset? seen = null;
        void Handler(FontAsset f) => seen = f;
        FontAsset.AtlasRebuilt += Handler;
        try { FontAsset.RaiseAtlasRebuilt(font); }
        finally { FontAsset.AtlasRebuilt -= Handler; }
        Assert.Same(font, seen);

        var text = host.Spawn("Label").Add<WorldText>();
        text.Font = font;
        Assert.Same(font.Material, text.Renderer.Material);
    }
}

public sealed class PrimitiveTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Primitive_faces_wind_toward_their_normals(bool isCube)
    {
        using var host = new HeadlessHost();
        // Works on a copy, because recomputing normals on the shared primitive would change it for
        // other users.
        var mesh = new Mesh(isCube ? Primitives.CubeMesh : Primitives.QuadMesh);
        var stored = mesh.Normals;
        mesh.ComputeNormals();
        var computed = mesh.Normals;
        for (var i = 0; i < stored.Length; i++)
        {
            // Normals recomputed from the winding must match the stored ones; a face wound the
            // wrong way would give the opposite normal, a distance of 2.
            Assert.True(Vec3.Distance(stored[i], computed[i]) < 1e-5f, $"vertex {i}: {stored[i]} vs {computed[i]}");
        }

        Assert.Equal(isCube ? new Vec3(1, 1, 1) : new Vec3(1, 1, 0), mesh.Bounds.Size);
    }

    [Fact]
    public void A_cube_object_has_holder_renderer_and_box_hull()
    {
        using var host = new HeadlessHost();
        var cube = Primitives.Cube();
        Assert.Same(Primitives.CubeMesh, cube.Get<MeshHolder>()!.Mesh);
        Assert.Equal(ShaderCatalogue.Lit, cube.Get<MeshVisual>()!.Material!.Shader!.Name);
        Assert.NotNull(cube.Get<Engine.Physics.BoxHull>());
        Assert.Same(Graphics.FindShader(ShaderCatalogue.Lit), Assets.Load<Shader>(ShaderCatalogue.Lit));
    }
}
