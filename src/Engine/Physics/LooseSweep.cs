namespace Engine.Physics;

/// <summary>
/// Broad phase over the hulls outside the tree (moving bodies, and the few scene-spanning ones),
/// rebuilt each sub-step: the small ones binned in a grid over the two axes their centres spread most on,
/// in layers along the third, so a box finds what it may meet from the few cells it covers, and a pile
/// stacked high does not list its whole height to each of its bodies. The cost of a query stays the
/// same however many bodies share the scene, where a sorted list along one axis scans a slice of them
/// all. Scene-spanning hulls, and moving ones too large for a few cells, are few and always listed.
/// </summary>
internal sealed class LooseSweep
{
    /// <summary>Most cells a hull may cover along one axis before it is listed for every query.</summary>
    private const int MostCellsAcross = 4;

    /// <summary>Most cells in the grid; a sparse scene gets larger cells.</summary>
    private const int MostCells = 4096;

    /// <summary>Cells in the grid for each binned hull, at most.</summary>
    private const int CellsPerHull = 4;

    private int[] wide = new int[8];
    private int wideCount;

    // Binned hulls moved out of the cells they were binned in since the build: listed like the wide ones.
    private int[] strays = new int[8];
    private int strayCount;

    // Binned hulls moved into cells beyond theirs since the build, binned again there: per cell a chain of
    // entries, so a pile whose bodies cross their cells' edges does not list them all to every query.
    private int[] movedHead = new int[2];
    private int[] movedNext = new int[64];
    private int[] movedHull = new int[64];
    private int movedCount;

    // Per binned hull (by place in the loose list): its cell range.
    private long[] cellLow = new long[64];
    private long[] cellHigh = new long[64];
    private Vec3[] builtMin = new Vec3[64];
    private Vec3[] builtMax = new Vec3[64];

    // Per body, by slot, its hulls' bounds in this build.
    private Vec3[] bodyLow = new Vec3[16];
    private Vec3[] bodyHigh = new Vec3[16];
    private int[] bodyBuild = new int[16];
    private int[] bodiesSeen = new int[16];
    private int builds;

    // The grid in counting-sort form: the hulls of cell c are entries[starts[c] .. starts[c + 1]).
    private int[] starts = new int[2];
    private int[] entries = new int[64];
    private int[] seen = new int[64];
    private int stamp;
    private int axisU;
    private int axisV;
    private int axisW;
    private float originU;
    private float originV;
    private float originW;
    private float inverseCellU;
    private float inverseCellV;
    private float inverseLayer;
    private int cellsU;
    private int cellsV;
    private int cellsW;

    /// <summary>Bins the loose hulls; their shapes must be current. Bodies are numbered below <paramref name="bodySlots"/>.</summary>
    public void Build(List<Hull> loose, int bodySlots)
    {
        var n = loose.Count;
        // Arrays that go together are all made before any is kept: a failed allocation leaves them as they were.
        if (bodyLow.Length < bodySlots)
        {
            var low4 = new Vec3[bodySlots * 2];
            var high4 = new Vec3[bodySlots * 2];
            var build = new int[bodySlots * 2];
            var seenBodies = new int[bodySlots * 2];
            (bodyLow, bodyHigh, bodyBuild, bodiesSeen) = (low4, high4, build, seenBodies);
            builds = 0;
        }

        if (++builds == int.MaxValue)
        {
            Array.Clear(bodyBuild);
            builds = 1;
        }

        if (cellLow.Length < n)
        {
            var lows = new long[n * 2];
            var highs = new long[n * 2];
            var seenHulls = new int[n * 2];
            var mins = new Vec3[n * 2];
            var maxes = new Vec3[n * 2];
            (cellLow, cellHigh, seen, builtMin, builtMax) = (lows, highs, seenHulls, mins, maxes);
            stamp = 0;
        }

        if (wide.Length < n)
        {
            var listed = new int[n * 2];
            var strayed = new int[n * 2];
            (wide, strays) = (listed, strayed);
        }

        strayCount = 0;

        // The boxes are copied out once, so the passes below read a compact array rather than the hulls.
        // The axes and cells only decide how much a query looks at, never what it keeps, so the centres'
        // spread is taken from the boxes' middles.
        var sum = default(Vec3);
        var squares = default(Vec3);
        var sizes = default(Vec3);
        var groups = 0;
        var bodies = 0;
        var low = new Vec3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        var high = -low;
        var moving = 0;
        for (var i = 0; i < n; i++)
        {
            var h = loose[i];
            h.looseIndex = i;
            var min = h.shape.Min;
            var max = h.shape.Max;
            builtMin[i] = min;
            builtMax[i] = max;
            if (h.settled || !Finite(min) || !Finite(max))
            {
                cellHigh[i] = -1;
                continue;
            }

            cellHigh[i] = 0;
            var c = (min + max) * 0.5f;
            sum += c;
            squares += Vec3.Scale(c, c);
            if (h.body is { slot: >= 0 and var slot } && slot < bodySlots)
            {
                if (bodyBuild[slot] != builds)
                {
                    bodyBuild[slot] = builds;
                    bodyLow[slot] = min;
                    bodyHigh[slot] = max;
                    bodiesSeen[bodies++] = slot;
                }
                else
                {
                    bodyLow[slot] = Vec3.Min(bodyLow[slot], min);
                    bodyHigh[slot] = Vec3.Max(bodyHigh[slot], max);
                }
            }
            else
            {
                sizes += max - min;
                groups++;
            }

            low = Vec3.Min(low, min);
            high = Vec3.Max(high, max);
            moving++;
        }

        var spread = moving == 0 ? default : (squares / moving) - Vec3.Scale(sum / moving, sum / moving);
        var least = spread.x < spread.y && spread.x < spread.z ? 0 : spread.y < spread.z ? 1 : 2;
        axisU = least == 0 ? 1 : 0;
        axisV = least == 2 ? 1 : 2;
        axisW = least;

        // Queries ask for a whole body's box, and a hull is binned in every cell it covers: cells the size
        // of a typical body along each axis keep both few, in a pile as in a scatter, whose bodies crowd a
        // column of the plane as the pile grows. No side below a third of the body's longest, so one turned
        // its long way along any axis still covers few. More only add passes over empty cells.
        for (var k = 0; k < bodies; k++)
        {
            sizes += bodyHigh[bodiesSeen[k]] - bodyLow[bodiesSeen[k]];
        }

        groups += bodies;
        var most = Math.Clamp(CellsPerHull * moving, 16, MostCells);
        var mean = groups == 0 ? default : sizes / groups;
        var thinnest = MathF.Max(1e-3f, MathF.Max(mean.x, MathF.Max(mean.y, mean.z)) / 3f);
        var cellU = MathF.Max(thinnest, mean[axisU]);
        var cellV = MathF.Max(thinnest, mean[axisV]);
        var spanU = moving == 0 ? 0f : high[axisU] - low[axisU];
        var spanV = moving == 0 ? 0f : high[axisV] - low[axisV];
        while ((((long)(spanU / cellU) + 1) * ((long)(spanV / cellV) + 1)) > most)
        {
            cellU *= 2f;
            cellV *= 2f;
        }

        inverseCellU = 1f / cellU;
        inverseCellV = 1f / cellV;
        originU = moving == 0 ? 0f : low[axisU];
        originV = moving == 0 ? 0f : low[axisV];
        cellsU = moving == 0 ? 1 : (int)(spanU * inverseCellU) + 1;
        cellsV = moving == 0 ? 1 : (int)(spanV * inverseCellV) + 1;

        // Layers along the third axis from what the plane left of the cells to spare.
        var layer = MathF.Max(thinnest, mean[axisW]);
        var spanW = moving == 0 ? 0f : high[axisW] - low[axisW];
        var layersLeft = Math.Max(1, most / (cellsU * cellsV));
        while (spanW / layer >= layersLeft)
        {
            layer *= 2f;
        }

        inverseLayer = 1f / layer;
        originW = moving == 0 ? 0f : low[axisW];
        cellsW = moving == 0 ? 1 : Math.Min((int)(spanW * inverseLayer) + 1, layersLeft);
        var cells = cellsU * cellsV * cellsW;
        if (starts.Length < cells + 2)
        {
            starts = new int[(cells * 2) + 2];
        }

        // Counted one place up, so the running sums leave each cell's start one place up, and filling
        // moves it to the cell's end, which is the next cell's start: no pass to shift them back.
        Array.Clear(starts, 0, cells + 2);
        if (movedHead.Length < cells)
        {
            movedHead = new int[cells * 2];
        }

        Array.Fill(movedHead, -1, 0, cells);
        movedCount = 0;
        wideCount = 0;
        var binned = 0;
        for (var i = 0; i < n; i++)
        {
            if (cellHigh[i] < 0)
            {
                // Kept loose because it spans much of the scene: every box is tested against it.
                wide[wideCount++] = i;
                continue;
            }

            var min = builtMin[i];
            var max = builtMax[i];
            var u0 = CellU(min[axisU]);
            var u1 = CellU(max[axisU]);
            var v0 = CellV(min[axisV]);
            var v1 = CellV(max[axisV]);
            var w0 = CellW(min[axisW]);
            var w1 = CellW(max[axisW]);
            if (u1 - u0 >= MostCellsAcross || v1 - v0 >= MostCellsAcross || w1 - w0 >= MostCellsAcross)
            {
                wide[wideCount++] = i;
                cellHigh[i] = -1;
                continue;
            }

            cellLow[i] = Pack(u0, v0, w0);
            cellHigh[i] = Pack(u1, v1, w1);
            for (var u = u0; u <= u1; u++)
            {
                for (var v = v0; v <= v1; v++)
                {
                    for (var w = w0; w <= w1; w++)
                    {
                        starts[Cell(u, v, w) + 2]++;
                    }
                }
            }

            binned += (u1 - u0 + 1) * (v1 - v0 + 1) * (w1 - w0 + 1);
        }

        for (var c = 0; c < cells; c++)
        {
            starts[c + 2] += starts[c + 1];
        }

        if (entries.Length < binned)
        {
            entries = new int[binned * 2];
        }

        // Front to back, so a cell lists its hulls in loose-list order.
        for (var i = 0; i < n; i++)
        {
            if (cellHigh[i] < 0)
            {
                continue;
            }

            Unpack(cellLow[i], out var u0, out var v0, out var w0);
            Unpack(cellHigh[i], out var u1, out var v1, out var w1);
            for (var u = u0; u <= u1; u++)
            {
                for (var v = v0; v <= v1; v++)
                {
                    for (var w = w0; w <= w1; w++)
                    {
                        entries[starts[Cell(u, v, w) + 1]++] = i;
                    }
                }
            }
        }
    }

    /// <summary>
    /// A loose hull, by its place in the loose list, moved since the build to [min, max]: its box as kept
    /// grows to take that in, so queries still find it both where it was and where it is. Each hull's own
    /// box, not the largest move of any: one fast body does not widen every query of the sub-step.
    /// </summary>
    public void Moved(int i, Vec3 min, Vec3 max)
    {
        if (!Finite(min) || !Finite(max))
        {
            // Listed for every query from now on, as one binned at no number is.
            min = max = new Vec3(float.NaN, float.NaN, float.NaN);
        }
        else if (Finite(builtMin[i]) && Finite(builtMax[i]))
        {
            min = Vec3.Min(min, builtMin[i]);
            max = Vec3.Max(max, builtMax[i]);
        }

        builtMin[i] = min;
        builtMax[i] = max;
        if (cellHigh[i] < 0)
        {
            // Listed already: the box is all a query reads.
            return;
        }

        if (Finite(min) && Finite(max) && Covers(min) && Covers(max))
        {
            int u0 = CellU(min[axisU]), u1 = CellU(max[axisU]), v0 = CellV(min[axisV]), v1 = CellV(max[axisV]);
            int w0 = CellW(min[axisW]), w1 = CellW(max[axisW]);
            if (Pack(u0, v0, w0) == cellLow[i] && Pack(u1, v1, w1) == cellHigh[i])
            {
                // Still within its cells, and within the grid, whose edge cells stand for all beyond: every query
                // that meets its box visits one of them.
                return;
            }

            if (u1 - u0 < MostCellsAcross && v1 - v0 < MostCellsAcross && w1 - w0 < MostCellsAcross)
            {
                // Its box as kept holds where it was binned, so it is binned again over all it covers now.
                for (var u = u0; u <= u1; u++)
                {
                    for (var v = v0; v <= v1; v++)
                    {
                        for (var w = w0; w <= w1; w++)
                        {
                            AddMoved(Cell(u, v, w), i);
                        }
                    }
                }

                cellLow[i] = Pack(u0, v0, w0);
                cellHigh[i] = Pack(u1, v1, w1);
                return;
            }
        }

        strays[strayCount++] = i;
        cellHigh[i] = -1;
    }

    private void AddMoved(int cell, int hull)
    {
        if (movedCount == movedNext.Length)
        {
            var next = new int[movedCount * 2];
            var hulls = new int[movedCount * 2];
            Array.Copy(movedNext, next, movedCount);
            Array.Copy(movedHull, hulls, movedCount);
            (movedNext, movedHull) = (next, hulls);
        }

        movedHull[movedCount] = hull;
        movedNext[movedCount] = movedHead[cell];
        movedHead[cell] = movedCount++;
    }

    /// <summary>
    /// Adds every loose hull whose box may meet [min, max] to <paramref name="into"/>, by place in the
    /// loose list, in no order: callers keep what they need and put that in order (a hull's number is its place
    /// in the list, so sorting the numbers does). A hull is kept when its box as binned, grown by its moves since
    /// (<see cref="Moved"/>), meets the query's. It stops at <paramref name="most"/> hulls: only a crowd piled into one
    /// spot comes near it, and it then gets as many of them as its caller looks at, not all.
    /// </summary>
    public void Query(List<Hull> loose, Vec3 min, Vec3 max, List<int> into, int most)
    {
        into.Clear();
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            stamp = 1;
        }

        // Read off the boxes as kept here, so the hulls a query cannot reach are never touched.
        Listed(wide, wideCount, min, max, into);
        Listed(strays, strayCount, min, max, into);

        var fromU = min[axisU];
        var toU = max[axisU];
        var fromV = min[axisV];
        var toV = max[axisV];
        var fromW = min[axisW];
        var toW = max[axisW];
        if (!(toU >= originU && toV >= originV && toW >= originW && fromU <= EndU && fromV <= EndV && fromW <= EndW))
        {
            // Outside every binned hull (or not a number): only the listed ones.
            return;
        }

        var u0 = CellU(fromU);
        var u1 = CellU(toU);
        var v0 = CellV(fromV);
        var v1 = CellV(toV);
        var w0 = CellW(fromW);
        var w1 = CellW(toW);
        for (var u = u0; u <= u1; u++)
        {
            for (var v = v0; v <= v1; v++)
            {
                for (var w = w0; w <= w1; w++)
                {
                    var c = Cell(u, v, w);
                    for (var k = starts[c]; k < starts[c + 1] && into.Count < most; k++)
                    {
                        Take(entries[k], min, max, into);
                    }

                    for (var k = movedHead[c]; k >= 0 && into.Count < most; k = movedNext[k])
                    {
                        Take(movedHull[k], min, max, into);
                    }
                }
            }
        }
    }

    // A binned hull the first time this query meets it (it may lie in several of the cells), if its box meets [min, max].
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Take(int i, Vec3 min, Vec3 max, List<int> into)
    {
        if (seen[i] == stamp)
        {
            return;
        }

        seen[i] = stamp;
        if (!Apart(i, min, max))
        {
            into.Add(i);
        }
    }

    private void Listed(int[] list, int count, Vec3 min, Vec3 max, List<int> into)
    {
        for (var k = 0; k < count; k++)
        {
            // One not a number is listed all the same: its box says nothing. A stray is still in the
            // cells it left: marked seen, so a pass over them does not take it twice.
            var i = list[k];
            seen[i] = stamp;
            if (!Finite(builtMin[i]) || !Finite(builtMax[i]) || !Apart(i, min, max))
            {
                into.Add(i);
            }
        }
    }

    /// <summary>The hull's box as kept is clear of [min, max].</summary>
    private bool Apart(int i, Vec3 min, Vec3 max)
    {
        var low = builtMin[i];
        var high = builtMax[i];
        return low.x > max.x || high.x < min.x || low.y > max.y || high.y < min.y || low.z > max.z || high.z < min.z;
    }

    private float EndU => originU + (cellsU / inverseCellU);

    private float EndV => originV + (cellsV / inverseCellV);

    private float EndW => originW + (cellsW / inverseLayer);

    /// <summary>The grid spans this point, so a query beyond it, which looks at no cell, cannot meet it.</summary>
    private bool Covers(Vec3 p)
        => p[axisU] >= originU && p[axisV] >= originV && p[axisW] >= originW && p[axisU] <= EndU && p[axisV] <= EndV && p[axisW] <= EndW;

    private int Cell(int u, int v, int w) => (((u * cellsV) + v) * cellsW) + w;

    private static long Pack(int u, int v, int w) => ((long)u << 42) | ((long)v << 21) | (uint)w;

    private static void Unpack(long cell, out int u, out int v, out int w)
    {
        u = (int)(cell >> 42);
        v = (int)((cell >> 21) & 0x1FFFFF);
        w = (int)(cell & 0x1FFFFF);
    }

    private int CellU(float x) => Math.Clamp((int)MathF.Floor((x - originU) * inverseCellU), 0, cellsU - 1);

    private int CellV(float x) => Math.Clamp((int)MathF.Floor((x - originV) * inverseCellV), 0, cellsV - 1);

    private int CellW(float x) => Math.Clamp((int)MathF.Floor((x - originW) * inverseLayer), 0, cellsW - 1);

    private static bool Finite(Vec3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
