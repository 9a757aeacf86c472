/*
 * Carries entities and components from creation through starting and ticking to removal.
 * CreateAndActivate and RefreshActive run created and enabled hooks at once, but a new component
 * waits in pendingNew until RunFirstAndTick merges it into the sorted lists, so one created after
 * that merge starts in a later frame. The frame then walks those lists through RunFirstAndTick,
 * RunAfterTick and RunGuiHooks, and ProcessDestruction removes what QueueDestroy collected.
 * Removal only marks components and sets listsDirty; CompactIfDirty takes the marked ones out of
 * the lists. Exceptions from hooks are logged, so one failing component does not stop the rest.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The life cycle of entities and components: creation batches, activation, the per-frame lists and removal.</summary>
public sealed partial class World
{
    // Components whose created hook ran this frame; merged into the frame lists at the start of step 4.
    private readonly List<Component> pendingNew = [];
    /// <summary>
    /// Merged components whose started flag is not set yet, sorted by CompareOrderThenSeq. A
    /// component that is not live stays here, possibly for many frames, until it goes live or is
    /// removed.
    /// </summary>
    private readonly List<Component> unstarted = [];
    private readonly List<Component> tickList = [];
    private readonly List<Component> afterTickList = [];
    private readonly List<Component> guiList = [];
    /// <summary>
    /// Holds entities and components alike; ProcessDestruction tells them apart by type.
    /// </summary>
    private readonly List<object> destroyQueue = [];
    /// <summary>
    /// Stacks rather than one scratch list, because a hook can re-enter RefreshActive or RemoveTree
    /// while the outer call is still using its own list.
    /// </summary>
    private readonly Stack<List<Entity>> entityListPool = new();
    private readonly Stack<List<Component>> componentListPool = new();
    private bool listsDirty;

    // Live components that have not started yet: only when there is one can the unstarted list hold work, so a
    // frame without skips that list (mostly hidden pages and pooled models, hundreds in the smithy).
    private int liveUnstarted;

    /// <summary>
    /// The sequence number breaks ties, so components of equal order run in the order they were
    /// numbered, wherever they sit in the hierarchy.
    /// </summary>
    private static int CompareOrderThenSeq(Component a, Component b)
    {
        var byOrder = a.info.Order.CompareTo(b.info.Order);
        return byOrder != 0 ? byOrder : a.seq.CompareTo(b.seq);
    }

    private static void InsertSorted(List<Component> list, Component c)
    {
        // Binary search for the first entry that does not sort before c. With orders 0, 0, 10 and
        // a newer component of order 0: mid 1 sorts before it, so lo becomes 2; mid 2 does not, so
        // hi becomes 2, and c goes in at index 2, behind its equals.
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (CompareOrderThenSeq(list[mid], c) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        list.Insert(lo, c);
    }

    internal List<Entity> RentEntities() => entityListPool.Count > 0 ? entityListPool.Pop() : new List<Entity>();

    internal void Return(List<Entity> list)
    {
        // Cleared on return, so a rented list starts empty and the pool keeps no entities
        // reachable. The caller must not touch the list afterwards, as the next renter gets the
        // same instance.
        list.Clear();
        entityListPool.Push(list);
    }

    internal List<Component> RentComponents() => componentListPool.Count > 0 ? componentListPool.Pop() : new List<Component>();

    internal void Return(List<Component> list)
    {
        list.Clear();
        componentListPool.Push(list);
    }

    /// <summary>
    /// Appends in pre-order, each parent before its children; RefreshActive and RemoveTree rely on
    /// that. The span requires that the child list does not change during the walk, which holds
    /// because no hook runs here.
    /// </summary>
    internal static void CollectTree(Entity root, List<Entity> into)
    {
        into.Add(root);
        foreach (var child in CollectionsMarshal.AsSpan(root.Xform.children))
        {
            CollectTree(child.entity, into);
        }
    }

    /// <summary>Stable sort by execution order, keeping the given (hierarchy) order within one number.</summary>
    private static void SortByOrderStable(List<Component> list)
    {
        // A list with a single order number is already in the wanted order, so the keyed copy
        // below is allocated only for mixed ones.
        var mixed = false;
        for (var i = 1; i < list.Count; i++)
        {
            if (list[i].info.Order != list[0].info.Order)
            {
                mixed = true;
                break;
            }
        }

        if (!mixed)
        {
            return;
        }

        var keyed = new (int Order, int Index, Component C)[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            keyed[i] = (list[i].info.Order, i, list[i]);
        }

        // Array.Sort is not stable, so the original index decides ties. Orders 5, 0, 5 at indices
        // 0, 1, 2 come out as indices 1, 0, 2.
        Array.Sort(keyed, static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        for (var i = 0; i < keyed.Length; i++)
        {
            list[i] = keyed[i].C;
        }
    }

    private void Create(Component c)
    {
        // Set before the hook, so a refresh triggered from inside OnCreated does not create the
        // component a second time. If the hook throws, the component still counts as created and
        // is still merged into the frame lists.
        c.created = true;
        pendingNew.Add(c);
        try
        {
            c.OnCreated();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Runs the enabled or disabled hook when the component's enabled-and-active state changed.</summary>
    internal void UpdateLive(Component c)
    {
        // The state is recomputed from scratch on each call, so repeated calls are harmless and a
        // hook runs only on a real change. A missing entity fails the pattern and counts as
        // inactive.
        var should = c.created && !c.removed && !c.removing && c.enabled && c.entity is { activeInHierarchy: true };
        if (should == c.live)
        {
            return;
        }

        // Recorded before the hook runs, so a nested call from inside the hook compares against
        // the new state and does not fire the same hook again.
        SetLive(c, should);
        // Most parts of a tree (meshes, renderers) have neither hook: showing or hiding the tree only marks them.
        if (!(should ? c.info.HasEnabled : c.info.HasDisabled))
        {
            return;
        }

        try
        {
            if (should)
            {
                c.OnEnabled();
            }
            else
            {
                c.OnDisabled();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>A component added to an active object: created, then enabled, before the add returns.</summary>
    internal void CreateAndActivate(Component c)
    {
        if (!c.created)
        {
            Create(c);
        }

        UpdateLive(c);
    }

    /// <summary>
    /// Recomputes active-in-hierarchy below <paramref name="root"/> and runs the hooks that follow: created
    /// hooks of components that now exist on an active object (by execution order), then enabled or disabled
    /// hooks (by execution order for a batch, in pre-order otherwise). Routines stop on deactivation.
    /// </summary>
    internal void RefreshActive(Entity root, bool asBatch)
    {
        var roots = RentEntities();
        roots.Add(root);
        RefreshActive(roots, asBatch);
        Return(roots);
    }

    /// <summary>As the single-root form, but one batch for several roots: every created hook before any enabled hook.</summary>
    internal void RefreshActive(List<Entity> roots, bool asBatch)
    {
        var entities = RentEntities();
        var comps = RentComponents();
        try
        {
            for (var r = 0; r < roots.Count; r++)
            {
                CollectTree(roots[r], entities);
            }

            var anyActive = false;
            var anyInactive = false;
            // Sets the flags of the whole batch and copies out the components before any hook
            // runs. Hooks therefore see finished flags, and may add or remove components without
            // disturbing these spans.
            foreach (var e in CollectionsMarshal.AsSpan(entities))
            {
                // Pre-order means a parent inside the tree has its new value by now. Under an
                // inactive root, a child with selfActive true gets false here, and so does its own
                // child. An entity without a parent depends on its scene instead.
                var parentActive = e.Xform.parent is { } p ? p.entity.activeInHierarchy : e.scene.IsLive;
                var now = e.selfActive && parentActive && !e.removed;
                e.activeInHierarchy = now;
                anyActive |= now;
                anyInactive |= !now;
                foreach (var c in CollectionsMarshal.AsSpan(e.components))
                {
                    if (!c.removed)
                    {
                        comps.Add(c);
                    }
                }
            }

            if (anyActive)
            {
                var toCreate = RentComponents();
                foreach (var c in CollectionsMarshal.AsSpan(comps))
                {
                    if (!c.created && c.entity!.activeInHierarchy)
                    {
                        toCreate.Add(c);
                    }
                }

                SortByOrderStable(toCreate);
                for (var i = 0; i < toCreate.Count; i++)
                {
                    var c = toCreate[i];
                    // Tested again because the created hook of an earlier component may have
                    // created, removed or deactivated this one since the list was gathered.
                    if (!c.created && !c.removed && c.entity!.activeInHierarchy)
                    {
                        Create(c);
                    }
                }

                Return(toCreate);
            }

            if (asBatch)
            {
                SortByOrderStable(comps);
            }

            // Covers components that were created long ago as well as new ones; UpdateLive returns
            // at once for those whose state did not change, and reads the current flags, so
            // changes made by earlier hooks count.
            for (var i = 0; i < comps.Count; i++)
            {
                UpdateLive(comps[i]);
            }

            if (anyInactive)
            {
                // Comes after the disabled hooks, so routines those hooks start on an inactive
                // object are stopped too. The test is on the entity, not on live: a component that
                // is merely disabled on an active object keeps its routines here.
                for (var i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (c.routines is { Count: > 0 } && !c.entity!.activeInHierarchy)
                    {
                        c.StopAllRoutines();
                    }
                }
            }
        }
        finally
        {
            Return(entities);
            Return(comps);
        }
    }

    private void MergePending()
    {
        if (pendingNew.Count == 0)
        {
            return;
        }

        for (var i = 0; i < pendingNew.Count; i++)
        {
            var c = pendingNew[i];
            if (c.removed)
            {
                continue;
            }

            // Each merged component goes here even without a first-tick hook, because
            // StartUnstarted is what sets started, and the tick, after-tick and GUI passes skip a
            // component until then.
            InsertSorted(unstarted, c);
            if (c.info.HasTick)
            {
                InsertSorted(tickList, c);
            }

            if (c.info.HasAfterTick)
            {
                InsertSorted(afterTickList, c);
            }

            if (c.info.HasGui)
            {
                InsertSorted(guiList, c);
            }
        }

        pendingNew.Clear();
    }

    private void RunFirstAndTick()
    {
        // Must come before the start pass, which sees only merged components; starting comes
        // before ticking, so a live new component gets its first tick and its tick in the same
        // frame.
        MergePending();
        if (liveUnstarted > 0)
        {
            StartUnstarted();
        }

        for (var i = 0; i < tickList.Count; i++)
        {
            var c = tickList[i];
            // Read at the moment of the call, so a component switched off by an earlier tick is
            // skipped in this same pass. One that went live after the start pass is not started
            // yet and waits for the next frame.
            if (c.started && c.live)
            {
                try
                {
                    c.OnTick();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    /// <summary>Starts the live components that have not started, in execution order; the rest keep waiting.</summary>
    private void StartUnstarted()
    {
        // Compacts in place while starting: those still waiting move to the front and the tail is
        // cut once at the end. Of five entries with only the first and third not live, write ends
        // at 2 and RemoveRange(2, 3) drops the rest.
        var count = unstarted.Count;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var c = unstarted[i];
            if (c.removed)
            {
                continue;
            }

            if (!c.live)
            {
                unstarted[write++] = c;
                continue;
            }

            // With started set, SetLive no longer counts this component, so the counter is lowered
            // by hand here. Both happen before the hook, which may itself disable the component.
            c.started = true;
            liveUnstarted--;
            if (c.info.HasFirstTick)
            {
                try
                {
                    c.OnFirstTick();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }

        if (write < count)
        {
            unstarted.RemoveRange(write, count - write);
        }
    }

    private void RunAfterTick()
    {
        for (var i = 0; i < afterTickList.Count; i++)
        {
            var c = afterTickList[i];
            if (c.started && c.live)
            {
                try
                {
                    c.OnAfterTick();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    /// <summary>
    /// Calls the immediate-mode hook of every started, enabled and active component in execution order.
    /// The GUI service calls it once per event and once for the repaint.
    /// </summary>
    public void RunGuiHooks()
    {
        for (var i = 0; i < guiList.Count; i++)
        {
            var c = guiList[i];
            if (c.started && c.live)
            {
                try
                {
                    c.OnGuiPass();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    /// <summary>Every enabled, active component of the loaded scenes, in execution order (hierarchy order within one number).</summary>
    public void CollectLiveComponents(List<Component> into)
    {
        var entities = RentEntities();
        // Reads the scenes rather than the frame lists, so components still waiting in pendingNew
        // are included once live.
        Scenes.CollectLoadedEntities(entities, includeInactive: false);
        for (var i = 0; i < entities.Count; i++)
        {
            var list = entities[i].components;
            for (var k = 0; k < list.Count; k++)
            {
                if (list[k].live)
                {
                    into.Add(list[k]);
                }
            }
        }

        Return(entities);
        // Sorts the whole list, including anything the caller had put in it before.
        SortByOrderStable(into);
    }

    /// <summary>
    /// The target stays live and keeps running until the queue is processed. Queuing it twice, or
    /// queuing a child along with its parent, does no harm, since targets already marked removed
    /// are skipped.
    /// </summary>
    internal void QueueDestroy(object target) => destroyQueue.Add(target);

    private void ProcessDestruction()
    {
        // Count is read again each time round, so targets queued by removal hooks are handled in
        // this same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case Entity e when !e.removed:
                    RemoveTree(e);
                    break;
                case Component c when !c.removed:
                    RemoveComponent(c);
                    break;
            }
        }

        destroyQueue.Clear();
        CompactIfDirty();
    }

    private void CompactIfDirty()
    {
        if (!listsDirty)
        {
            return;
        }

        listsDirty = false;
        unstarted.RemoveAll(static c => c.removed);
        tickList.RemoveAll(static c => c.removed);
        afterTickList.RemoveAll(static c => c.removed);
        guiList.RemoveAll(static c => c.removed);
        pendingNew.RemoveAll(static c => c.removed);
    }

    /// <summary>Removes an entity and its subtree now: disabled hooks, then destroyed hooks, parents before children.</summary>
    internal void RemoveTree(Entity root)
    {
        if (root.removed)
        {
            return;
        }

        var entities = RentEntities();
        try
        {
            CollectTree(root, entities);
            for (var i = 0; i < entities.Count; i++)
            {
                var list = entities[i].components;
                for (var k = 0; k < list.Count; k++)
                {
                    var c = list[k];
                    if (c.removed)
                    {
                        continue;
                    }

                    // Set before the disabled hook, because it makes UpdateLive compute false:
                    // nothing a hook does to the enabled or active state can bring the component
                    // back to life.
                    c.removing = true;
                    UpdateLiveOff(c);
                    c.StopAllRoutines();
                    Calls.Cancel(c, null);
                }
            }

            // A second pass, so the components gathered above are all switched off before the
            // first destroyed hook runs. A component that was never created, such as one on an
            // object that was never active, gets no destroyed hook.
            for (var i = 0; i < entities.Count; i++)
            {
                var list = entities[i].components;
                for (var k = 0; k < list.Count; k++)
                {
                    var c = list[k];
                    if (!c.removed && c.created)
                    {
                        try
                        {
                            c.OnRemoved();
                        }
                        catch (Exception e)
                        {
                            Log.Exception(e);
                        }
                    }
                }
            }

            if (!root.removed)
            {
                // Detached only after the hooks, which can therefore still reach the parent. The
                // inner parent and child links of the removed tree are left as they are.
                root.Xform.Detach();
            }

            for (var i = 0; i < entities.Count; i++)
            {
                var e = entities[i];
                e.removed = true;
                e.activeInHierarchy = false;
                foreach (var c in e.components)
                {
                    c.removed = true;
                    // Does nothing for components already switched off, but catches one that a
                    // hook added and made live during the removal, keeping liveUnstarted correct.
                    SetLive(c, false);
                }
            }

            listsDirty = true;
        }
        finally
        {
            Return(entities);
        }
    }

    private void SetLive(Component c, bool live)
    {
        // Keeps liveUnstarted equal to the number of live components that have not started, so
        // live should be changed only through here. An unstarted component that is shown, hidden
        // and shown again counts +1, -1, +1; writing the same value twice counts nothing.
        if (c.live != live && !c.started)
        {
            liveUnstarted += live ? 1 : -1;
        }

        c.live = live;
    }

    private void UpdateLiveOff(Component c)
    {
        if (!c.live)
        {
            return;
        }

        SetLive(c, false);
        if (!c.info.HasDisabled)
        {
            return;
        }

        try
        {
            c.OnDisabled();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Follows the same order as RemoveTree for a single component: switch off, stop its work,
    /// destroyed hook, then mark.
    /// </summary>
    private void RemoveComponent(Component c)
    {
        c.removing = true;
        UpdateLiveOff(c);
        c.StopAllRoutines();
        Calls.Cancel(c, null);
        if (c.created)
        {
            try
            {
                c.OnRemoved();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        c.removed = true;
        SetLive(c, false);
        // The entity lives on, so its list must let go of the component; RemoveTree leaves such
        // lists alone because the entities go too.
        c.entity?.components.Remove(c);
        listsDirty = true;
    }

    /// <summary>Removes every root of a scene now, with hooks (scene unload and quit).</summary>
    internal void RemoveAllOf(Scene scene)
    {
        // Takes the first root afresh each time instead of iterating, since hooks may add or
        // remove roots meanwhile; roots they add to this scene are removed as well.
        while (scene.roots.Count > 0)
        {
            var root = scene.roots[0];
            RemoveTree(root);
            // RemoveTree returns at once for a root already marked removed, without detaching it.
            // Such a root would stay first and the loop would never end, so it is dropped by hand.
            if (scene.roots.Count > 0 && ReferenceEquals(scene.roots[0], root))
            {
                scene.roots.RemoveAt(0);
            }
        }

        CompactIfDirty();
    }
}
