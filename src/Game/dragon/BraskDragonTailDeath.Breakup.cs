// BraskDragonTailDeath: the room's breakup: shard preparation and prewarm, launches, the wall break, timed release and undo.
using System.Collections;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Text;

public partial class BraskDragonTailDeath
{
    /// <summary>
    /// Tested in CloneShard only. The 30 flying wall blocks are made first and use up part of it,
    /// while the 28 splinters come last and are added regardless, so the list can reach 124.
    /// </summary>
    public const int ShardLimit = 96;
    public const int SplinterCount = 28;

    private bool pieceFailureLogged;

    /// <summary>One debris piece that will fly.</summary>
    public record struct Shard(Body body, Hull? collider, Vec3 velocity, Vec3 spin, Vec3 position, Quat rotation, float delay);

    /// <summary>
    /// Builds the debris ahead of need. Whatever ends it (the last piece, an error, a stop), the breakup counts as
    /// ready with the pieces made so far, so nothing waits on it for ever.
    /// </summary>
    public IEnumerator PrewarmBreakup()
    {
        try
        {
            // Nothing is built before this first yield, so merely starting the routine creates no
            // pieces.
            yield return null;
            yield return PrepareBreakup();
        }
        finally
        {
            breakupPreparation = null;
            breakupReady = true;
        }
    }

    /// <summary>
    /// Works in a fixed order: wall blocks, swept props, side brick courses, splinters, then the
    /// sort. It yields every few pieces to spread the cost over frames. Originals are only queued
    /// for hiding, so the room looks untouched until BreakWall.
    /// </summary>
    public IEnumerator PrepareBreakup()
    {
        fragments = new Entity("Third warning / simulated masonry");
        pieceFailureLogged = false;
        // With the parent off, finished pieces stay invisible while the rest are being built.
        fragments.SelfActive = false;
        DynamicPieces = 0;
        nextShard = 0;
        var counter = 0;
        // A fixed seed gives the same debris for the same room. Launch takes seven draws per
        // piece, so leaving out or adding one piece changes those after it.
        var rng = new PrivateRng(492);
        if (wall.Live())
        {
            var b = wall!.Bounds;
            QueueHide(wall.Entity);
            for (var z = 0; z < 10; z++)
            {
                for (var y = 0; y < 5; y++)
                {
                    try
                    {
                        // The middle three of five rows fly; the bottom and top rows stay behind
                        // as the broken edge of the wall.
                        var flying = y is >= 1 and <= 3;
                        var block = Primitives.Cube(flying ? "Broken masonry" : "Standing wall remnant", fragments.Xform);
                        // Centres the block in its cell of a grid 5 high and 10 deep. For a wall 3
                        // high standing at 0, row 1 sits at 1.5 * 3 / 5 = 0.9.
                        block.Xform.Position = new Vec3(b.center.x, b.Min.y + ((y + 0.5f) * b.Size.y / 5f), b.Min.z + ((z + 0.5f) * b.Size.z / 10f));
                        block.Xform.LocalScale = new Vec3(b.Size.x, b.Size.y / 5f, b.Size.z / 10f);
                        if (stone != null)
                        {
                            block.Get<MeshVisual>()!.Material = stone;
                        }

                        if (flying)
                        {
                            Launch(block, rng, 9.5f);
                        }
                    }
                    catch (Exception e)
                    {
                        PieceFailed("a wall block", e);
                    }

                    // One counter runs through all the stages. The yield stands outside the try
                    // because C# forbids yield return in a try block that has a catch.
                    if (++counter % 8 == 0)
                    {
                        yield return null;
                    }
                }
            }
        }

        var root = RoomRoot;
        var swept = new List<Entity>();
        if (rack != null && rack.IsAlive)
        {
            swept.Add(rack);
        }

        if (root != null)
        {
            for (var i = 0; i < root.ChildCount; i++)
            {
                var child = root.GetChild(i);
                // The name prefixes select which of the room's children are swept away, so
                // renaming those children changes what breaks.
                if (child.Name.StartsWith("13 /", StringComparison.Ordinal) || child.Name.StartsWith("06 /", StringComparison.Ordinal))
                {
                    swept.Add(child.Entity);
                }
            }
        }

        foreach (var sweptRoot in swept)
        {
            // Largest first, so that if ShardLimit is reached it is the small props that get no
            // shard. ToList fixes the set before cloning begins.
            var renderers = sweptRoot.InChildrenAll<MeshVisual>()
                .OrderByDescending(SortSize).ToList();
            foreach (var renderer in renderers)
            {
                try
                {
                    var filter = renderer.Entity.Get<MeshHolder>();
                    // Text, objects without a mesh and anything with a bounds diagonal under 0.1
                    // get no shard, but they still vanish with their root below.
                    if (filter?.Mesh == null || renderer.Entity.Get<WorldText>() != null || renderer.WorldBounds.Size.Length < 0.1f)
                    {
                        continue;
                    }

                    CloneShard(renderer, filter, rng);
                }
                catch (Exception e)
                {
                    PieceFailed("\"" + renderer.Name + "\"", e);
                    continue;
                }

                if (++counter % 4 == 0)
                {
                    yield return null;
                }
            }

            // Queued after its shards are made, and as a whole: one switch hides the props that
            // were cloned and those that were not.
            QueueHide(sweptRoot);
        }

        if (root != null)
        {
            var courses = 0;
            foreach (var course in root.Entity.InChildrenAll<MeshVisual>())
            {
                if (course.Name != "Side brick course")
                {
                    continue;
                }

                try
                {
                    var c = course.WorldBounds.center;
                    // Limits the break to courses on the low-x side between heights 0.5 and 2.5.
                    // Written as a negation, it also skips a centre that is NaN.
                    if (!(c.x < -2.8f && c.y > 0.5f && c.y < 2.5f))
                    {
                        continue;
                    }

                    // Matching courses 0, 3, 6 and so on become shards, but each matching course
                    // is queued for hiding. The count rises even when a course has no mesh.
                    if (courses++ % 3 == 0 && course.Entity.Get<MeshHolder>() is { } filter)
                    {
                        CloneShard(course, filter, rng);
                    }

                    QueueHide(course.Entity);
                }
                catch (Exception e)
                {
                    PieceFailed("a side brick course", e);
                    continue;
                }

                if (++counter % 8 == 0)
                {
                    yield return null;
                }
            }
        }

        for (var i = 0; i < SplinterCount; i++)
        {
            try
            {
                var r1 = rng.Next01();
                var r2 = rng.Next01();
                var r3 = rng.Next01();
                var splinter = Primitives.Cube("Masonry splinter", fragments.Xform);
                splinter.Xform.Position = new Vec3(-2.9f, 0.7f + (1.8f * r1), -2.1f + (4.8f * r2));
                // The factor scales the whole splinter evenly, from 0.7 up to 1.7 times the base
                // size.
                splinter.Xform.LocalScale = (0.7f + r3) * new Vec3(0.06f, 0.08f, 0.16f);
                if (stone != null)
                {
                    splinter.Get<MeshVisual>()!.Material = stone;
                }

                Launch(splinter, rng, 12f);
            }
            catch (Exception e)
            {
                PieceFailed("a splinter", e);
            }
            if (++counter % 8 == 0)
            {
                yield return null;
            }
        }

        // ReleaseShards walks this list with one index and stops at the first piece not yet due,
        // so it has to be in order of delay.
        preparedShards = [.. preparedShards.OrderBy(s => s.delay)];
    }

    // Largest first; a prop whose bounds cannot be read sorts last and fails on its own turn.
    private static float SortSize(MeshVisual renderer)
    {
        try
        {
            return renderer.WorldBounds.Size.LengthSquared;
        }
        catch (Exception)
        {
            return -1f;
        }
    }

    // A piece that cannot be made is left out; the first failure of a preparation is logged, the rest only counted out.
    private void PieceFailed(string piece, Exception e)
    {
        if (!pieceFailureLogged)
        {
            pieceFailureLogged = true;
            Log.Error("BraskTax wall breakup: " + piece + " could not be prepared and is left out (later failures are not logged): " + e.Message);
        }
    }

    public void QueueHide(Entity? target)
    {
        // Targets that are already off are refused, so the undo does not later reveal something
        // that was hidden beforehand.
        if (target != null && target.IsAlive && target.SelfActive && !pendingHide.Contains(target))
        {
            pendingHide.Add(target);
        }
    }

    public void Hide(Entity? target)
    {
        if (target != null && target.IsAlive && target.SelfActive && !hidden.Contains(target))
        {
            // Recorded before it is switched off. UndoBreakup turns on exactly what this list
            // holds.
            hidden.Add(target);
            target.SelfActive = false;
        }
    }

    /// <summary>How many pieces a board of this length splits into: one per 0.55 m, at most four.</summary>
    public static int BoardPieces(float longest) => Math.Min((int)MathF.Ceiling(longest / 0.55f), 4);

    public void CloneShard(MeshVisual source, MeshHolder? filter, PrivateRng rng)
    {
        if (preparedShards.Count >= ShardLimit || filter?.Mesh == null || fragments == null)
        {
            return;
        }

        var mesh = filter.Mesh;
        var name = source.Name.ToLowerInvariant();
        var scale = source.Xform.WorldScale;
        if (name.Contains("backboard") || name.Contains("tabletop") || name.Contains("plank") || name.Contains("panel"))
        {
            var b = mesh.Bounds;
            // Absolute values, because a mirrored object has a negative scale that would spoil the
            // comparison of lengths.
            var extent = new Vec3(b.Size.x * MathF.Abs(scale.x), b.Size.y * MathF.Abs(scale.y), b.Size.z * MathF.Abs(scale.z));
            // Finds the longest world-scaled side, along which the board is split. On a tie y wins
            // over x, and z over both.
            var axis = 0;
            if (extent.y >= extent.x)
            {
                axis = 1;
            }

            if (extent.z >= MathF.Max(extent.x, extent.y))
            {
                axis = 2;
            }

            var n = BoardPieces(extent[axis]);
            if (n >= 2)
            {
                // The limit is tested again for each piece, so a board may be only partly rebuilt
                // when the list fills up.
                for (var i = 0; i < n && preparedShards.Count < ShardLimit; i++)
                {
                    var local = b.center;
                    // Centre of slice i in the mesh's own space. A board from -1 to 1 cut in four
                    // gives -0.75, -0.25, 0.25 and 0.75.
                    local[axis] = b.Min[axis] + ((i + 0.5f) * b.Size[axis] / n);
                    var piece = Primitives.Cube("Split timber / " + source.Name, fragments.Xform);
                    piece.Xform.SetPositionAndRotation(source.Xform.PointToWorld(local), source.Xform.Rotation);
                    var size = Vec3.Scale(scale, b.Size);
                    size[axis] /= n;
                    piece.Xform.LocalScale = size;
                    piece.Get<MeshVisual>()!.Material = source.Material;
                    Launch(piece, rng, 8.5f);
                }

                return;
            }
        }

        var prop = new Entity("Swept prop / " + source.Name, fragments.Xform);
        prop.Xform.SetPositionAndRotation(source.Xform.Position, source.Xform.Rotation);
        prop.Xform.LocalScale = scale;
        prop.Add<MeshHolder>().Mesh = mesh;
        prop.Add<MeshVisual>().Materials = source.Materials;
        // The hull must exist before Launch, which looks up the piece's hulls to store one and to
        // pair them with the player.
        var box = prop.Add<BoxHull>();
        box.Center = mesh.Bounds.center;
        box.Size = mesh.Bounds.Size;
        Launch(prop, rng, 8.5f);
    }

    public void Launch(Entity piece, PrivateRng rng, float speed)
    {
        var body = piece.Add<Body>();
        // Kinematic holds the piece in place until ReleaseShards hands it to the physics.
        body.Kinematic = true;
        body.Mass = 2f;
        body.Drag = 0.55f;
        body.SpinDrag = 0.9f;
        body.MaxSpin = 9f;
        body.Sweep = SweepMode.Anticipated;
        piece.Layer = DebrisLayer;
        var space = PhysicsSpace.Current;
        // Debris does not collide with debris, so neighbouring blocks that start out touching
        // cannot push each other apart.
        space.SetLayersCollide(DebrisLayer, DebrisLayer, false);
        var r = new float[7];
        for (var i = 0; i < 7; i++)
        {
            r[i] = rng.Next01();
        }

        var hulls = piece.GetAll<Hull>();
        // Velocity points mainly along +x, away from the broken wall. Speeds under 9 wait 0.2 to
        // 0.25 s and faster ones 0.1 to 0.15 s, so wall blocks and splinters leave before the
        // props. Position and rotation are kept for UndoBreakup.
        preparedShards.Add(new Shard(
            body,
            hulls.Count > 0 ? hulls[0] : null,
            new Vec3(speed + (2f * r[1]), 1f + (3f * r[2]), 4f * (r[3] - 0.5f)),
            new Vec3(4f * r[4], 6f * r[5], 5f * r[6]),
            piece.Xform.Position,
            piece.Xform.Rotation,
            (speed < 9f ? 0.2f : 0.1f) + (0.05f * r[0])));
        // Switched off one by one as well, so when BreakWall turns the parent on only the wall
        // remnants show; each shard appears at its release.
        piece.SelfActive = false;
        if (playerCollider != null)
        {
            foreach (var hull in hulls)
            {
                space.SetPairIgnored(hull, playerCollider);
            }
        }
    }

    public void BreakWall()
    {
        Profiling.Begin(BreakMarker);
        try
        {
            // Originals go and the debris parent comes on in the same call, so no frame shows
            // both. The queue is left as it is, ready to be used again after an undo.
            foreach (var target in pendingHide)
            {
                Hide(target);
            }

            if (fragments != null && fragments.IsAlive)
            {
                fragments.SelfActive = true;
            }

            DynamicPieces = preparedShards.Count;
        }
        finally
        {
            Profiling.End(BreakMarker);
        }
    }

    /// <summary>Releases the due pieces in order: at most 8 a call, and no more once 0.4 ms have passed.</summary>
    public void ReleaseShards(float age)
    {
        Profiling.Begin(ReleaseMarker);
        try
        {
            var started = Clock.SteadyTimestamp;
            // 0.4 ms expressed in ticks of the steady clock, so it compares directly with the
            // timestamps.
            var budget = Clock.SteadyFrequency * 0.0004;
            var released = 0;
            var space = PhysicsSpace.Current;
            while (nextShard < preparedShards.Count)
            {
                if (released >= 8 || preparedShards[nextShard].delay > age)
                {
                    break;
                }

                // The index moves on before the piece is checked, so a shard whose body is gone is
                // passed over once and not retried.
                var shard = preparedShards[nextShard++];
                released++;
                if (shard.body.Live())
                {
                    shard.body.Entity.SelfActive = true;
                    if (shard.collider.Live() && playerCollider.Live())
                    {
                        space.SetPairIgnored(shard.collider!, playerCollider!);
                    }

                    // The body turns dynamic before it gets its velocity and spin, since a
                    // kinematic body is not driven by them.
                    shard.body.Kinematic = false;
                    shard.body.Velocity = shard.velocity;
                    shard.body.Spin = shard.spin;
                }

                // Checked after the work, so a due piece is released on each call even when one
                // alone exceeds the budget, and the queue keeps moving.
                if (Clock.SteadyTimestamp - started > budget)
                {
                    break;
                }
            }
        }
        finally
        {
            Profiling.End(ReleaseMarker);
        }
    }

    /// <summary>
    /// Puts the room back and returns the pieces to their prepared state instead of destroying
    /// them, so BreakWall and ReleaseShards can run again without a new preparation.
    /// </summary>
    private void UndoBreakup()
    {
        foreach (var target in hidden)
        {
            if (target.IsAlive)
            {
                target.SelfActive = true;
            }
        }

        hidden.Clear();
        if (fragments != null && fragments.IsAlive)
        {
            fragments.SelfActive = false;
        }

        foreach (var shard in preparedShards)
        {
            if (!shard.body.Live())
            {
                continue;
            }

            if (!shard.body.Kinematic)
            {
                // Motion is cleared while the body is still dynamic, so no old speed is left for
                // the next release. Pieces that were never released are kinematic already and skip
                // this.
                shard.body.Velocity = Vec3.Zero;
                shard.body.Spin = Vec3.Zero;
                shard.body.Kinematic = true;
            }

            shard.body.Entity.SelfActive = false;
            shard.body.Xform.SetPositionAndRotation(shard.position, shard.rotation);
        }

        // Rewinds the release to the first shard; the list itself stays sorted.
        nextShard = 0;
        DynamicPieces = 0;
    }
}
