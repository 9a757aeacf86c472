namespace Engine.Physics;

/// <summary>
/// Broad phase over the hulls outside the tree (moving bodies, and the few scene-spanning ones),
/// rebuilt each sub-step: the small ones sorted along the axis their centres spread most on, so a
/// box finds what it may meet by a binary search and a short scan instead of a walk of them all.
/// Scene-spanning hulls are few and always listed.
/// </summary>
internal sealed class LooseSweep
{
    private int[] order = new int[32];
    private float[] lows = new float[32];
    private float[] highs = new float[32];
    private int[] wide = new int[8];
    private int count;
    private int wideCount;
    private int axis;
    private float widest;

    /// <summary>Sorts the loose hulls; their shapes must be current.</summary>
    public void Build(List<Hull> loose)
    {
        var n = loose.Count;
        if (order.Length < n)
        {
            order = new int[n * 2];
            lows = new float[n * 2];
            highs = new float[n * 2];
        }

        if (wide.Length < n)
        {
            wide = new int[n * 2];
        }

        // The axis along which the moving hulls' centres spread most.
        var sum = default(Vec3);
        var squares = default(Vec3);
        var moving = 0;
        for (var i = 0; i < n; i++)
        {
            var h = loose[i];
            if (h.settled)
            {
                continue;
            }

            var c = h.shape.Center;
            sum += c;
            squares += Vec3.Scale(c, c);
            moving++;
        }

        var spread = moving == 0 ? default : (squares / moving) - Vec3.Scale(sum / moving, sum / moving);
        axis = spread.x >= spread.y && spread.x >= spread.z ? 0 : spread.y >= spread.z ? 1 : 2;

        count = 0;
        wideCount = 0;
        widest = 0f;
        for (var i = 0; i < n; i++)
        {
            var h = loose[i];
            h.looseIndex = i;
            if (h.settled)
            {
                // Kept loose because it spans much of the scene: every box is tested against it.
                wide[wideCount++] = i;
                continue;
            }

            var lo = h.shape.Min[axis];
            var hi = h.shape.Max[axis];
            order[count] = i;
            lows[count] = lo;
            highs[count] = hi;
            widest = MathF.Max(widest, hi - lo);
            count++;
        }

        Sort();
    }

    /// <summary>
    /// Adds every loose hull whose box may meet [min, max] to <paramref name="into"/>, in loose-list
    /// order. <paramref name="slack"/> covers hulls that moved along the axis since the build.
    /// </summary>
    public void Query(List<Hull> loose, Vec3 min, Vec3 max, float slack, List<int> into)
    {
        into.Clear();
        for (var i = 0; i < wideCount; i++)
        {
            into.Add(wide[i]);
        }

        var lo = min[axis] - slack;
        var hi = max[axis] + slack;
        var from = LowerBound(lo - widest);
        for (var i = from; i < count && lows[i] <= hi; i++)
        {
            if (highs[i] >= lo)
            {
                into.Add(order[i]);
            }
        }

        // Loose-list order, so pairs are found in the same order as by a walk of the whole list.
        for (var i = 1; i < into.Count; i++)
        {
            var v = into[i];
            var j = i - 1;
            while (j >= 0 && into[j] > v)
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = v;
        }
    }

    private int LowerBound(float value)
    {
        int a = 0, b = count;
        while (a < b)
        {
            var m = (a + b) >> 1;
            if (lows[m] < value)
            {
                a = m + 1;
            }
            else
            {
                b = m;
            }
        }

        return a;
    }

    /// <summary>By low end, ties by loose-list index; insertion runs when nearly sorted, heap sort otherwise.</summary>
    private void Sort()
    {
        if (count <= 32)
        {
            for (var i = 1; i < count; i++)
            {
                Insert(i);
            }

            return;
        }

        // Heap sort: no allocation and no quadratic worst case.
        for (var i = (count / 2) - 1; i >= 0; i--)
        {
            SiftDown(i, count);
        }

        for (var end = count - 1; end > 0; end--)
        {
            Swap(0, end);
            SiftDown(0, end);
        }
    }

    private void Insert(int i)
    {
        var o = order[i];
        var l = lows[i];
        var h = highs[i];
        var j = i - 1;
        while (j >= 0 && Less(l, o, lows[j], order[j]))
        {
            order[j + 1] = order[j];
            lows[j + 1] = lows[j];
            highs[j + 1] = highs[j];
            j--;
        }

        order[j + 1] = o;
        lows[j + 1] = l;
        highs[j + 1] = h;
    }

    private static bool Less(float la, int oa, float lb, int ob) => la < lb || (la == lb && oa < ob);

    private void SiftDown(int i, int n)
    {
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= n)
            {
                return;
            }

            if (child + 1 < n && Less(lows[child], order[child], lows[child + 1], order[child + 1]))
            {
                child++;
            }

            if (!Less(lows[i], order[i], lows[child], order[child]))
            {
                return;
            }

            Swap(i, child);
            i = child;
        }
    }

    private void Swap(int a, int b)
    {
        (order[a], order[b]) = (order[b], order[a]);
        (lows[a], lows[b]) = (lows[b], lows[a]);
        (highs[a], highs[b]) = (highs[b], highs[a]);
    }
}
