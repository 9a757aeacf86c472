using System.Runtime.Intrinsics;

namespace Engine.Physics;

/// <summary>
/// Bounding-volume tree over the hulls that seldom move. Leaves keep slightly grown boxes; a hull
/// that leaves its box is refitted in place. A hull that leaves the tree only masks its leaf, and one that joins it
/// takes its own masked leaf back or waits on a short side list every query also tests, so a body waking or falling
/// asleep costs its own hulls; the tree is rebuilt once refits, masked leaves and waiting hulls pile up.
/// </summary>
internal sealed class HullTree
{
    public const float Margin = 0.02f;

    private struct Node
    {
        public Vec3 Min;
        public Vec3 Max;
        public int Left;
        public int Right;
        public int Parent;

        // A leaf has no children; its hull is none while masked.
        public Hull? Hull;

        // The same box as four lanes for the ray test (w lanes neutral: −∞ and +∞).
        public Vector128<float> Lo;
        public Vector128<float> Hi;

        public void SetBox(Vec3 min, Vec3 max)
        {
            Min = min;
            Max = max;
            Lo = Vector128.Create(min.x, min.y, min.z, float.NegativeInfinity);
            Hi = Vector128.Create(max.x, max.y, max.z, float.PositiveInfinity);
        }
    }

    private Node[] nodes = new Node[64];
    private int count;
    private int root = -1;
    private Hull[] items = new Hull[32];
    private float[] keys = new float[32];
    private int refits;
    private int leaves;
    private int masked;

    // Hulls that joined since the last build and had no leaf of their own to take back, in the order they joined.
    private readonly List<Hull> side = [];

    public bool NeedsRebuild => refits + masked + side.Count > Math.Max(16, leaves / 4);

    public void Build(List<Hull> hulls)
    {
        count = 0;
        root = -1;
        refits = 0;
        masked = 0;
        side.Clear();
        var n = 0;
        // Sized for every hull of the space, not only those settled now, so that bodies coming to rest one after
        // another rebuild into the same arrays; grown by doubling, so bodies added one after another grow them
        // a few times in all.
        if (items.Length < hulls.Count)
        {
            var capacity = Math.Max(hulls.Count, items.Length * 2);
            items = new Hull[capacity];
            keys = new float[capacity];
            suffixArea = new float[capacity];
            nodes = new Node[capacity * 2];
        }

        for (var i = 0; i < hulls.Count; i++)
        {
            var h = hulls[i];
            h.side = -1;
            if (h.inTree)
            {
                items[n++] = h;
                Fatten(h);
            }
            else
            {
                h.leaf = -1;
            }
        }

        leaves = n;

        if (n > 0)
        {
            root = BuildRange(0, n, -1);
        }

        Array.Clear(items, 0, n);
    }

    private int BuildRange(int start, int end, int parent)
    {
        var index = count++;
        ref var node = ref nodes[index];
        node.Parent = parent;
        if (end - start == 1)
        {
            var h = items[start];
            node.Hull = h;
            node.Left = node.Right = -1;
            node.SetBox(h.fatMin, h.fatMax);
            h.leaf = index;
            return index;
        }

        node.Hull = null;
        // Split at the median of the centres along the widest axis of the centres.
        var cmin = Centre(items[start]);
        var cmax = cmin;
        for (var i = start + 1; i < end; i++)
        {
            var c = Centre(items[i]);
            cmin = Vec3.Min(cmin, c);
            cmax = Vec3.Max(cmax, c);
        }

        var ext = cmax - cmin;
        var axis = ext.x >= ext.y && ext.x >= ext.z ? 0 : ext.y >= ext.z ? 1 : 2;
        for (var i = start; i < end; i++)
        {
            keys[i] = Centre(items[i])[axis];
        }

        SortRange(start, end);
        var mid = SahSplit(start, end);
        var left = BuildRange(start, mid, index);
        var right = BuildRange(mid, end, index);
        ref var self = ref nodes[index];
        self.Left = left;
        self.Right = right;
        self.SetBox(Vec3.Min(nodes[left].Min, nodes[right].Min), Vec3.Max(nodes[left].Max, nodes[right].Max));
        return index;
    }

    private float[] suffixArea = new float[32];

    /// <summary>The split of the sorted range with the least surface-area cost (median when even).</summary>
    private int SahSplit(int start, int end)
    {
        var mid = (start + end) / 2;
        if (end - start <= 2)
        {
            return mid;
        }

        var mn = items[end - 1].fatMin;
        var mx = items[end - 1].fatMax;
        for (var i = end - 1; i > start; i--)
        {
            mn = Vec3.Min(mn, items[i].fatMin);
            mx = Vec3.Max(mx, items[i].fatMax);
            suffixArea[i] = Area(mn, mx);
        }

        // Neither side smaller than a quarter keeps the depth logarithmic, even for piles of
        // coincident hulls whose costs all tie.
        var lo = start + Math.Max(1, (end - start) / 4);
        var hi = end - Math.Max(1, (end - start) / 4);
        mn = items[start].fatMin;
        mx = items[start].fatMax;
        var best = float.PositiveInfinity;
        for (var i = start + 1; i <= hi; i++)
        {
            if (i >= lo)
            {
                var cost = (i - start) * Area(mn, mx) + (end - i) * suffixArea[i];
                if (cost < best || (cost == best && Math.Abs(i - (start + end) / 2) < Math.Abs(mid - (start + end) / 2)))
                {
                    best = cost;
                    mid = i;
                }
            }

            mn = Vec3.Min(mn, items[i].fatMin);
            mx = Vec3.Max(mx, items[i].fatMax);
        }

        return mid;
    }

    private static float Area(Vec3 min, Vec3 max)
    {
        var e = max - min;
        return e.x * e.y + e.y * e.z + e.z * e.x;
    }

    private static Vec3 Centre(Hull h) => (h.fatMin + h.fatMax) * 0.5f;

    private void SortRange(int start, int end)
    {
        // Insertion sort for small ranges, otherwise the runtime's sort on the key array; both
        // are deterministic for the same input.
        if (end - start <= 16)
        {
            for (var i = start + 1; i < end; i++)
            {
                var k = keys[i];
                var h = items[i];
                var j = i - 1;
                while (j >= start && (keys[j] > k || (keys[j] == k && items[j].CreationOrder > h.CreationOrder)))
                {
                    keys[j + 1] = keys[j];
                    items[j + 1] = items[j];
                    j--;
                }

                keys[j + 1] = k;
                items[j + 1] = h;
            }

            return;
        }

        Array.Sort(keys, items, start, end - start);
    }

    /// <summary>Keeps a moved tree hull findable: grows its leaf and the boxes above it.</summary>
    public void Refit(Hull h)
    {
        if (h.side >= 0)
        {
            if (!Inside(h))
            {
                Fatten(h);
            }

            return;
        }

        if (h.leaf < 0 || nodes[h.leaf].Hull is null)
        {
            return;
        }

        if (Inside(h))
        {
            return;
        }

        Fatten(h);
        var i = h.leaf;
        nodes[i].SetBox(h.fatMin, h.fatMax);
        i = nodes[i].Parent;
        while (i >= 0)
        {
            ref var n = ref nodes[i];
            n.SetBox(Vec3.Min(nodes[n.Left].Min, nodes[n.Right].Min), Vec3.Max(nodes[n.Left].Max, nodes[n.Right].Max));
            i = n.Parent;
        }

        refits++;
    }

    /// <summary>
    /// Makes a hull findable that joins the tree's hulls: it takes back its own leaf, masked since it left, or else
    /// waits on the side list until the next build.
    /// </summary>
    public void Add(Hull h)
    {
        if (h.leaf >= 0 && h.leaf < count && nodes[h.leaf].Hull is null && nodes[h.leaf].Left < 0)
        {
            nodes[h.leaf].Hull = h;
            masked--;
            Refit(h);
            return;
        }

        h.leaf = -1;
        Fatten(h);
        h.side = side.Count;
        side.Add(h);
    }

    /// <summary>Leaves a hull out of every query from now on; its leaf stays, masked, for it to take back.</summary>
    public void Remove(Hull h)
    {
        if (h.side >= 0)
        {
            side.RemoveAt(h.side);
            for (var k = h.side; k < side.Count; k++)
            {
                side[k].side = k;
            }

            h.side = -1;
            return;
        }

        if (h.leaf >= 0 && ReferenceEquals(nodes[h.leaf].Hull, h))
        {
            nodes[h.leaf].Hull = null;
            masked++;
        }
    }

    private static bool Inside(Hull h) =>
        h.shape.Min.x >= h.fatMin.x && h.shape.Min.y >= h.fatMin.y && h.shape.Min.z >= h.fatMin.z
        && h.shape.Max.x <= h.fatMax.x && h.shape.Max.y <= h.fatMax.y && h.shape.Max.z <= h.fatMax.z;

    private static void Fatten(Hull h)
    {
        var m = new Vec3(Margin, Margin, Margin);
        h.fatMin = h.shape.Min - m;
        h.fatMax = h.shape.Max + m;
    }

    /// <summary>Calls visit for every leaf whose box meets [min, max].</summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    public void Overlap<TVisitor>(Vec3 min, Vec3 max, ref TVisitor visitor)
        where TVisitor : struct, IHullVisitor
    {
        Span<int> stack = stackalloc int[128];
        var top = 0;
        if (root >= 0)
        {
            stack[top++] = root;
        }

        while (top > 0)
        {
            ref var n = ref nodes[stack[--top]];
            if (n.Min.x > max.x || n.Max.x < min.x || n.Min.y > max.y || n.Max.y < min.y || n.Min.z > max.z || n.Max.z < min.z)
            {
                continue;
            }

            if (n.Left < 0)
            {
                if (n.Hull is not null)
                {
                    visitor.Visit(n.Hull);
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = n.Left;
                stack[top++] = n.Right;
            }
        }

        for (var i = 0; i < side.Count; i++)
        {
            var h = side[i];
            if (h.fatMin.x <= max.x && h.fatMax.x >= min.x && h.fatMin.y <= max.y && h.fatMax.y >= min.y && h.fatMin.z <= max.z && h.fatMax.z >= min.z)
            {
                visitor.Visit(h);
            }
        }
    }

    /// <summary>
    /// Calls visit for every leaf the ray reaches before the visitor's current limit (which it
    /// may shrink as it finds hits), nearer boxes first. invDir holds 1/direction per axis,
    /// finite (see <see cref="Inverse"/>).
    /// </summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    public void Ray<TVisitor>(Vec3 origin, Vec3 invDir, float inflate, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        if (root >= 0)
        {
            RayTree(origin, invDir, inflate, ref visitor);
        }

        var pad = new Vec3(inflate, inflate, inflate);
        for (var i = 0; i < side.Count; i++)
        {
            var h = side[i];
            if (Slab(origin, invDir, h.fatMin - pad, h.fatMax + pad, visitor.Limit))
            {
                visitor.Visit(h);
            }
        }
    }

    [System.Runtime.CompilerServices.SkipLocalsInit]
    private void RayTree<TVisitor>(Vec3 origin, Vec3 invDir, float inflate, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        var grow = Vector128.Create(inflate, inflate, inflate, 0f);
        var o = Vector128.Create(origin.x, origin.y, origin.z, 0f);
        var inv = Vector128.Create(invDir.x, invDir.y, invDir.z, 1f);
        if (!Enter(o, inv, nodes[root].Lo - grow, nodes[root].Hi + grow, out var t0) || t0 > visitor.Limit)
        {
            return;
        }

        Span<int> stack = stackalloc int[128];
        Span<float> enter = stackalloc float[128];
        var top = 0;
        stack[top] = root;
        enter[top++] = t0;
        while (top > 0)
        {
            top--;
            if (enter[top] > visitor.Limit)
            {
                continue;
            }

            ref var n = ref nodes[stack[top]];
            if (n.Left < 0)
            {
                if (n.Hull is not null)
                {
                    visitor.Visit(n.Hull);
                }

                continue;
            }

            ref var l = ref nodes[n.Left];
            ref var r = ref nodes[n.Right];
            var hitL = Enter(o, inv, l.Lo - grow, l.Hi + grow, out var tl);
            var hitR = Enter(o, inv, r.Lo - grow, r.Hi + grow, out var tr);
            if (top + 2 > stack.Length)
            {
                // Deeper than any tree built here can be; keep going without the far side.
                hitR &= !hitL;
            }

            if (hitL && hitR)
            {
                // Far first, so the near one is popped next.
                var nearLeft = tl <= tr;
                stack[top] = nearLeft ? n.Right : n.Left;
                enter[top++] = nearLeft ? tr : tl;
                stack[top] = nearLeft ? n.Left : n.Right;
                enter[top++] = nearLeft ? tl : tr;
            }
            else if (hitL)
            {
                stack[top] = n.Left;
                enter[top++] = tl;
            }
            else if (hitR)
            {
                stack[top] = n.Right;
                enter[top++] = tr;
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Enter(Vector128<float> o, Vector128<float> inv, Vector128<float> lo, Vector128<float> hi, out float tEnter)
    {
        var t1 = (lo - o) * inv;
        var t2 = (hi - o) * inv;
        var near = Vector128.MinNative(t1, t2);
        var far = Vector128.MaxNative(t1, t2);
        near = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(2, 3, 0, 1)));
        far = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(2, 3, 0, 1)));
        var tmin = float.MaxNative(near.GetElement(0), near.GetElement(1));
        var tmax = float.MinNative(far.GetElement(0), far.GetElement(1));
        tEnter = float.MaxNative(tmin, 0f);
        return tmax >= tEnter;
    }

    /// <summary>Whether a ray meets a box ahead of its origin, and where it enters (0 from inside).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool Enter(in Vec3 o, in Vec3 inv, in Vec3 min, in Vec3 max, out float tEnter)
    {
        Span3(o, inv, min, max, out var tmin, out var tmax);
        tEnter = float.MaxNative(tmin, 0f);
        return tmax >= tEnter;
    }

    /// <summary>Per-axis reciprocal with a huge finite value for a zero component, so slabs never see 0 × ∞.</summary>
    public static Vec3 Inverse(Vec3 d) => new(Inv(d.x), Inv(d.y), Inv(d.z));

    private static float Inv(float v) => MathF.Abs(v) < 1e-20f ? 1e30f : 1f / v;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool Slab(in Vec3 o, in Vec3 inv, in Vec3 min, in Vec3 max, float limit)
    {
        Span3(o, inv, min, max, out var tmin, out var tmax);
        return (tmax >= float.MaxNative(tmin, 0f)) & (tmin <= limit);
    }

    /// <summary>The ray's parameter span inside a box's three slabs (empty when tmin exceeds tmax).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Span3(in Vec3 o, in Vec3 inv, in Vec3 min, in Vec3 max, out float tmin, out float tmax)
    {
        // Native min/max (no NaN rules): the inverse is always finite, so no NaN reaches them,
        // and they compile to branch-free instructions.
        var t1 = (min.x - o.x) * inv.x;
        var t2 = (max.x - o.x) * inv.x;
        tmin = float.MinNative(t1, t2);
        tmax = float.MaxNative(t1, t2);
        t1 = (min.y - o.y) * inv.y;
        t2 = (max.y - o.y) * inv.y;
        tmin = float.MaxNative(tmin, float.MinNative(t1, t2));
        tmax = float.MinNative(tmax, float.MaxNative(t1, t2));
        t1 = (min.z - o.z) * inv.z;
        t2 = (max.z - o.z) * inv.z;
        tmin = float.MaxNative(tmin, float.MinNative(t1, t2));
        tmax = float.MinNative(tmax, float.MaxNative(t1, t2));
    }
}

internal interface IHullVisitor
{
    void Visit(Hull hull);
}

internal interface IRayVisitor
{
    float Limit { get; }

    void Visit(Hull hull);
}
