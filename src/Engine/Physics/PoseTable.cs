namespace Engine.Physics;

/// <summary>Cached world pose of one transform that a hull or body depends on.</summary>
internal sealed class PoseNode
{
    public readonly Xform Xform;
    public PoseNode? Parent;
    public long SeenParentVersion = -1;
    public Vec3 LocalPosition;
    public Quat LocalRotation;
    public Vec3 LocalScale;
    public Mat4 Matrix;
    public Quat Rotation;
    public Vec3 Scale;
    public long Version = -1;
    public int Mark;

    /// <summary>The world's watched write count when this node was last checked: with no write since, it holds.</summary>
    public long CheckedAt = -1;

    /// <summary>The live body on this transform, if any.</summary>
    public Body? Body;

    public PoseNode(Xform xform)
    {
        Xform = xform;
    }

    public Vec3 Position => Matrix.TranslationPart;
}

/// <summary>
/// World poses of every transform under a hull or body, parents before children. Validation
/// compares local values with the cache, so an unchanged scene costs a few compares per node and
/// a changed transform is seen by the next query, whoever moved it.
/// </summary>
internal sealed class PoseTable
{
    private readonly Dictionary<Xform, PoseNode> byXform = new(ReferenceEqualityComparer.Instance);
    private readonly List<PoseNode> order = [];
    private readonly List<Xform> chain = [];

    // The bodies' own nodes, by their places at the last rebuild.
    private readonly List<PoseNode> bodyNodes = [];
    private long versions;
    private int mark;
    private bool structureDirty = true;

    public bool StructureDirty => structureDirty;

    public void MarkStructureDirty() => structureDirty = true;

    /// <summary>Rebuilds the node order from the given roots of interest.</summary>
    public void Rebuild(List<Hull> hulls, List<Body> bodies)
    {
        mark++;
        order.Clear();
        for (var i = 0; i < hulls.Count; i++)
        {
            hulls[i].node = Add(hulls[i].Xform);
        }

        bodyNodes.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            bodyNodes.Add(Add(bodies[i].Xform));
        }

        for (var i = 0; i < order.Count; i++)
        {
            order[i].Body = null;
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            bodyNodes[i].Body = bodies[i];
        }

        // Forget nodes nothing refers to any more.
        if (byXform.Count > order.Count * 2 + 64)
        {
            byXform.Clear();
            for (var i = 0; i < order.Count; i++)
            {
                byXform[order[i].Xform] = order[i];
            }
        }

        structureDirty = false;
    }

    private PoseNode Add(Xform x)
    {
        chain.Clear();
        for (var p = x; p is not null; p = p.Parent)
        {
            chain.Add(p);
        }

        PoseNode? parent = null;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var xf = chain[i];
            if (!byXform.TryGetValue(xf, out var node))
            {
                node = new PoseNode(xf);
                byXform[xf] = node;
                xf.watched = true;
            }

            if (node.Mark != mark)
            {
                node.Mark = mark;
                order.Add(node);
            }

            if (!ReferenceEquals(node.Parent, parent))
            {
                node.Parent = parent;
                node.Version = -1;
                node.CheckedAt = -1;
            }

            parent = node;
        }

        return parent!;
    }

    public PoseNode? Find(Xform x) => byXform.TryGetValue(x, out var n) && n.Mark == mark ? n : null;

    /// <summary>The node of the body in this place, as <see cref="Find"/> gives it, without the look-up while the table is current.</summary>
    public PoseNode? OfBody(int place, Xform x)
    {
        if (!structureDirty && (uint)place < (uint)bodyNodes.Count)
        {
            var node = bodyNodes[place];
            if (ReferenceEquals(node.Xform, x))
            {
                return node;
            }
        }

        return Find(x);
    }

    /// <summary>Brings every cached pose up to date; false when the hierarchy changed and a rebuild is due.</summary>
    public bool Validate()
    {
        var nodes = order;
        for (var i = 0; i < nodes.Count; i++)
        {
            if (!Check(nodes[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Brings one node and its ancestors up to date; false when the hierarchy changed. A node already
    /// checked at this watched write count is skipped, so the hulls of one body check its node once.
    /// </summary>
    public bool ValidateChain(PoseNode n, long writes)
    {
        if (n.CheckedAt == writes)
        {
            return true;
        }

        if ((n.Parent is not null && !ValidateChain(n.Parent, writes)) || !Check(n))
        {
            return false;
        }

        n.CheckedAt = writes;
        return true;
    }

    private bool Check(PoseNode n)
    {
        var x = n.Xform;
        var parent = n.Parent;
        if (!ReferenceEquals(x.Parent, parent?.Xform))
        {
            structureDirty = true;
            return false;
        }

        var lp = x.LocalPosition;
        var lr = x.LocalRotation;
        var ls = x.LocalScale;
        if (n.Version >= 0 && lp == n.LocalPosition && lr == n.LocalRotation && ls == n.LocalScale
            && (parent is null || parent.Version == n.SeenParentVersion))
        {
            return true;
        }

        n.LocalPosition = lp;
        n.LocalRotation = lr;
        n.LocalScale = ls;
        var local = Mat4.TranslateRotateScale(lp, lr, ls);
        if (parent is null)
        {
            n.Matrix = local;
            n.Rotation = lr;
            n.Scale = ls;
        }
        else
        {
            n.Matrix = parent.Matrix * local;
            n.Rotation = parent.Rotation * lr;
            n.Scale = Vec3.Scale(parent.Scale, ls);
            n.SeenParentVersion = parent.Version;
        }

        n.Version = ++versions;
        return true;
    }
}
