/*
 * Copies entity trees by building the duplicate in the holding scene, then placing it and
 * switching it on. CopyTree creates the entities and components without hooks and records each
 * original with its counterpart in a map. FieldCopier then fills the component fields, using that
 * map to turn references within the tree into references to the copy. Place gives the finished
 * tree its scene, parent and pose, and RefreshActive must come last so that hooks see complete
 * objects. Spawn shares these last two steps for trees built by a callback. Maps and pair lists
 * are pooled per world, while field plans are static and shared by all worlds.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Deep copy of object trees with references inside the tree remapped to the copy.</summary>
public sealed partial class World
{
    /// <summary>
    /// The map is needed only while fields are copied, so it goes back to the pool before
    /// RefreshActive, whose hooks may start another copy and can then reuse it.
    /// </summary>
    public Entity Instantiate(Entity original, Xform? parent = null, bool keepWorldPose = false)
    {
        var map = RentCopyMap();
        var copy = Copy(original, map);
        ReturnCopyMap(map);
        Place(copy, original, parent, keepWorldPose);
        RefreshActive(copy, asBatch: true);
        return copy;
    }

    public Entity Instantiate(Entity original, Vec3 position, Quat rotation, Xform? parent = null)
    {
        var map = RentCopyMap();
        var copy = Copy(original, map);
        ReturnCopyMap(map);
        Place(copy, original, parent, keepWorldPose: false);
        // Overrides the pose Place has just given. It has to follow Place, because attaching to a
        // parent comes first, and precede RefreshActive, so that hooks already see the requested
        // position and rotation.
        copy.Xform.Position = position;
        copy.Xform.Rotation = rotation;
        RefreshActive(copy, asBatch: true);
        return copy;
    }

    public T Instantiate<T>(T original, Xform? parent = null, bool keepWorldPose = false)
        where T : Component
    {
        var map = RentCopyMap();
        var copy = Copy(original.Entity, map);
        // Read before ReturnCopyMap, which clears the map. The component must not have been
        // removed: CopyTree leaves removed components out of the map, and this lookup would throw.
        var component = (T)map[original];
        ReturnCopyMap(map);
        Place(copy, original.Entity, parent, keepWorldPose);
        RefreshActive(copy, asBatch: true);
        return component;
    }

    /// <summary>
    /// Builds a new tree off-stage and then places it (under <paramref name="parent"/> or at the root of the
    /// active scene) as one batch: every field is set before the created hooks run, as for scene content.
    /// </summary>
    public Entity Spawn(string name, Action<Entity> build, Xform? parent = null)
    {
        Entity? root = null;
        Scenes.BuildInto(Scenes.Holding, () =>
        {
            root = new Entity(this, null, name, rect: false);
            build(root);
        });
        // The new root stands in for its own original. Under a parent the local pose set by the
        // callback counts; with no parent the root is handed back its own world position and
        // rotation.
        Place(root!, root!, parent, keepWorldPose: false);
        RefreshActive(root!, asBatch: true);
        return root!;
    }

    /// <summary>
    /// Moves a finished tree from the holding scene to its destination. The parent, when given,
    /// also decides the scene, and SetSceneOfTree passes it to the whole tree because each entity
    /// stores its own scene reference.
    /// </summary>
    private void Place(Entity copy, Entity original, Xform? parent, bool keepWorldPose)
    {
        copy.Xform.Detach();
        if (parent is not null)
        {
            parent.Entity.ThrowIfRemoved();
            copy.Xform.AttachUnder(parent);
            copy.Xform.SetSceneOfTree(parent.Entity.scene);
        }
        else
        {
            var scene = Scenes.CreationTarget;
            scene.roots.Add(copy);
            copy.Xform.SetSceneOfTree(scene);
        }

        // A copy placed at the root always takes the original's world pose (a child's local pose is no world pose).
        if (keepWorldPose || parent is null)
        {
            // Set after attaching, so that these are world values under the new parent. For
            // example, an original at local (1, 0, 0) under an unrotated, unscaled parent at (10,
            // 0, 0) has a root copy at (11, 0, 0), not at (1, 0, 0).
            copy.Xform.Position = original.Xform.Position;
            copy.Xform.Rotation = original.Xform.Rotation;
        }
    }

    // The tables of a copy are kept for the next one (a created hook may copy again, so there is a stack of them):
    // a restore copies the same tree tens of times, and a table grown once is not grown again. One grown past a
    // large copy (a scene's) is let go.
    private const int KeptCopyEntries = 4096;
    private readonly Stack<Dictionary<object, object>> copyMaps = new();
    private readonly Stack<List<(Component From, Component To)>> copyPairs = new();

    /// <summary>
    /// Keys are compared by reference, so two distinct objects that override Equals and hold the
    /// same data still get two separate copies.
    /// </summary>
    private Dictionary<object, object> RentCopyMap() =>
        copyMaps.Count > 0 ? copyMaps.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Clearing drops the references to both trees, so a pooled map keeps no objects alive. An
    /// entity takes two entries, itself and its transform, plus one per component: 800 entities
    /// with three components each need 4000 and the map is kept, while 1000 need 5000 and it is
    /// dropped. Copied lists and records add further entries.
    /// </summary>
    private void ReturnCopyMap(Dictionary<object, object> map)
    {
        if (map.Count <= KeptCopyEntries)
        {
            map.Clear();
            copyMaps.Push(map);
        }
    }

    private Entity Copy(Entity original, Dictionary<object, object> map)
    {
        original.ThrowIfRemoved();
        var pairs = copyPairs.Count > 0 ? copyPairs.Pop() : [];
        // The whole tree is created and mapped before any field is copied. A field on the first
        // entity may refer to a component on the last one, and it is found in the map only because
        // of this order.
        var root = CopyTree(original, null, map, pairs);
        var copier = new FieldCopier(map);
        foreach (var (from, to) in pairs)
        {
            copier.CopyFields(from, to);
        }

        // A second pass, so that OnCopied can rely on the fields of every component in the tree,
        // not just its own. A hook that throws is logged and the others still run. The pair list
        // is out of the pool meanwhile, so a copy started inside a hook gets a different list.
        foreach (var (from, to) in pairs)
        {
            try
            {
                to.OnCopied(from);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        if (pairs.Count <= KeptCopyEntries)
        {
            pairs.Clear();
            copyPairs.Push(pairs);
        }

        return root;
    }

    /// <summary>
    /// Walks the source in pre-order, and pairs receives the components in that order, which sets
    /// the order of field copying and of the OnCopied calls. Only the root names no parent and
    /// lands in the roots of the holding scene; descendants take their scene from the parent.
    /// </summary>
    private Entity CopyTree(Entity source, Xform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new Entity(this, parent, source.Name, source.Xform is RectXform, Scenes.Holding)
        {
            Hidden = source.Hidden,
            NotSaved = source.NotSaved,
            Layer = source.Layer,
        };
        copy.selfActive = source.selfActive;
        // The copy stays inactive in the hierarchy, whatever the source's state, until
        // RefreshActive runs after placement. Its own flag, copied above, keeps the source's
        // setting.
        copy.activeInHierarchy = false;
        copy.Xform.CopyPoseFrom(source.Xform);
        map[source] = copy;
        map[source.Xform] = copy.Xform;
        foreach (var c in source.components)
        {
            // A removed component gets no map entry, so a field that refers to it keeps pointing
            // at the original.
            if (c.removed)
            {
                continue;
            }

            var clone = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} could not be created."));
            clone.Enabled = c.Enabled;
            // Attach, unlike Add, runs no hooks. It sets the owner and a fresh creation number,
            // which the field copy leaves alone because it stops short of the fields declared by
            // Component.
            copy.Attach(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }

        foreach (var child in source.Xform.children)
        {
            if (!child.Entity.removed)
            {
                CopyTree(child.Entity, copy.Xform, map, pairs);
            }
        }

        return copy;
    }

    /// <summary>
    /// One instance serves one Copy call and carries its map. The static tables depend only on
    /// types, so they outlast it and are concurrent.
    /// </summary>
    private sealed class FieldCopier(Dictionary<object, object> map)
    {
        /// <summary>Copies of a component type through reflection before its fields are copied by emitted code.</summary>
        private const int CopiesBeforeCompiling = 4;

        private static readonly ConcurrentDictionary<Type, ComponentPlan> ComponentPlans = new();
        private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFields = new();
        private static readonly Assembly EngineAssembly = typeof(World).Assembly;
        private static readonly MethodInfo CopyValueMethod = typeof(FieldCopier).GetMethod(nameof(CopyValue), BindingFlags.Instance | BindingFlags.NonPublic)!;

        private sealed class ComponentPlan(FieldInfo[] fields)
        {
            public readonly FieldInfo[] Fields = fields;
            public int Copies;
            public Action<object, object, FieldCopier>? Emitted;
            public bool Failed;
        }

        /// <summary>
        /// Both components have the same concrete type, since CopyTree creates the clone from the
        /// source's type. The emitted method is tried first; if the runtime refuses it, control
        /// falls through to the loop, which sets every field by reflection.
        /// </summary>
        public void CopyFields(Component from, Component to)
        {
            var type = from.GetType();
            var plan = ComponentPlans.GetOrAdd(type, t => new ComponentPlan(FieldsOfComponent(t)));
            if (!plan.Failed && (plan.Emitted ?? Emit(type, plan)) is { } emitted)
            {
                try
                {
                    emitted(from, to, this);
                    return;
                }
                catch (Exception e) when (e is InvalidProgramException or FieldAccessException or MethodAccessException or System.Security.VerificationException)
                {
                    // The runtime refused the emitted copy: this type goes through reflection from now on.
                    plan.Failed = true;
                    plan.Emitted = null;
                }
            }

            foreach (var field in plan.Fields)
            {
                field.SetValue(to, CopyValue(field.GetValue(from)));
            }
        }

        // A type copied again and again (swords, their models, the shells of an effect) gets one emitted method that
        // copies its value fields directly and passes its reference fields through the deep copy, as the reflection
        // path does, without looking up or boxing each field.
        private static Action<object, object, FieldCopier>? Emit(Type type, ComponentPlan plan)
        {
            // The first four copies of a type return null here and use reflection; the fifth
            // raises the counter to 5 and builds the method. The count is atomic because plans are
            // shared between threads.
            if (Interlocked.Increment(ref plan.Copies) <= CopiesBeforeCompiling)
            {
                return null;
            }

            // Skipping visibility checks lets the method reach private fields and the private
            // CopyValue. The copier is an argument rather than captured state, so one delegate
            // serves every later copy with its own map.
            var method = new System.Reflection.Emit.DynamicMethod("Copy " + type.Name, null, [typeof(object), typeof(object), typeof(FieldCopier)], typeof(FieldCopier).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var from = il.DeclareLocal(type);
            var to = il.DeclareLocal(type);
            il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
            il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
            il.Emit(System.Reflection.Emit.OpCodes.Stloc, from);
            il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
            il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
            il.Emit(System.Reflection.Emit.OpCodes.Stloc, to);
            foreach (var field in plan.Fields)
            {
                il.Emit(System.Reflection.Emit.OpCodes.Ldloc, to);
                if (field.FieldType.IsValueType || field.FieldType.IsPointer)
                {
                    il.Emit(System.Reflection.Emit.OpCodes.Ldloc, from);
                    il.Emit(System.Reflection.Emit.OpCodes.Ldfld, field);
                }
                else
                {
                    il.Emit(System.Reflection.Emit.OpCodes.Ldarg_2);
                    il.Emit(System.Reflection.Emit.OpCodes.Ldloc, from);
                    il.Emit(System.Reflection.Emit.OpCodes.Ldfld, field);
                    il.Emit(System.Reflection.Emit.OpCodes.Call, CopyValueMethod);
                    if (field.FieldType != typeof(object))
                    {
                        // CopyValue returns object, so the result is cast back to the field's type
                        // before it is stored. The cast lets null through.
                        il.Emit(System.Reflection.Emit.OpCodes.Castclass, field.FieldType);
                    }
                }

                il.Emit(System.Reflection.Emit.OpCodes.Stfld, field);
            }

            il.Emit(System.Reflection.Emit.OpCodes.Ret);
            var emitted = method.CreateDelegate<Action<object, object, FieldCopier>>();
            // Published only once complete, so another thread reading the plan finds either null
            // or a usable delegate.
            Volatile.Write(ref plan.Emitted, emitted);
            return emitted;
        }

        // Authored fields: public ones and those marked authored; engine components copy their whole state.
        // Fields marked not serialised stay at their constructor values.
        private static FieldInfo[] FieldsOfComponent(Type type)
        {
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                var engineType = t.Assembly == EngineAssembly;
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A readonly field of a type outside the engine assembly keeps what the
                    // clone's own constructor put there.
                    if (f.IsInitOnly && !engineType)
                    {
                        continue;
                    }

                    if (f.IsDefined(typeof(NonSerializedAttribute)))
                    {
                        continue;
                    }

                    if (f.IsPublic || engineType || IsMarkedAuthored(f))
                    {
                        list.Add(f);
                    }
                }
            }

            return [.. list];
        }

        // Fields the JSON records persist count as authored too.
        private static bool IsMarkedAuthored(FieldInfo f)
        {
            foreach (var a in f.GetCustomAttributesData())
            {
                var name = a.AttributeType.Name;
                if (name is nameof(AuthoredAttribute) or "PersistedAttribute")
                {
                    return true;
                }
            }

            return false;
        }

        private static FieldInfo[] FieldsOfRecord(Type type)
        {
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    list.Add(f);
                }
            }

            return [.. list];
        }

        /// <summary>
        /// Decides per value whether the copy shares it or gets its own. New containers and records
        /// enter the map before their contents are copied, so cycles end and an object referenced
        /// twice is copied once.
        /// </summary>
        private object? CopyValue(object? value)
        {
            switch (value)
            {
                case null:
                    return null;
                case Entity or Xform or Component:
                    // A reference to something outside the copied tree is not in the map and stays
                    // as it is, so a copied weapon still refers to the same player.
                    return map.TryGetValue(value, out var mapped) ? mapped : value;
                // Shared as they are; a delegate therefore keeps the targets it had in the
                // original.
                case string or Delegate or ISharedByReference or Type:
                    return value;
            }

            var type = value.GetType();
            if (type.IsValueType || type.IsPointer)
            {
                return value;
            }

            if (map.TryGetValue(value, out var seen))
            {
                return seen;
            }

            if (value is Array array)
            {
                var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
                map[value] = copy;
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CopyValue(array.GetValue(i)), i);
                }

                return copy;
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var source = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, source.Count)!;
                map[value] = copy;
                foreach (var item in source)
                {
                    copy.Add(CopyValue(item));
                }

                return copy;
            }

            if (type.IsGenericType && CopyCollection(value, type) is { } collection)
            {
                return collection;
            }

            // Assets, services and other engine objects are shared; so are other collections.
            if (IsFromEngine(type) || value is IEnumerable)
            {
                return value;
            }

            // No constructor runs, so a record type needs no parameterless one. The loop then sets
            // every instance field, private, readonly and inherited ones included.
            var record = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = record;
            foreach (var field in RecordFields.GetOrAdd(type, FieldsOfRecord))
            {
                field.SetValue(record, CopyValue(field.GetValue(value)));
            }

            return record;
        }

        /// <summary>Own copies of dictionaries, sets, queues and stacks, with their comparers and order kept.</summary>
        private object? CopyCollection(object value, Type type)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(Dictionary<,>) || definition == typeof(SortedDictionary<,>))
            {
                var source = (IDictionary)value;
                var copy = (IDictionary)Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!;
                map[value] = copy;
                foreach (DictionaryEntry entry in source)
                {
                    copy.Add(CopyValue(entry.Key)!, CopyValue(entry.Value));
                }

                return copy;
            }

            string adder;
            object?[]? arguments = null;
            if (definition == typeof(HashSet<>) || definition == typeof(SortedSet<>))
            {
                adder = "Add";
                arguments = [type.GetProperty("Comparer")!.GetValue(value)];
            }
            else if (definition == typeof(Queue<>))
            {
                adder = "Enqueue";
            }
            else if (definition == typeof(Stack<>))
            {
                adder = "Push";
            }
            else
            {
                // Null tells CopyValue that this generic type has no special handling, and its
                // remaining rules decide.
                return null;
            }

            var items = new List<object?>();
            foreach (var item in (IEnumerable)value)
            {
                items.Add(item);
            }

            var result = Activator.CreateInstance(type, arguments ?? [])!;
            map[value] = result;
            var add = type.GetMethod(adder, [type.GetGenericArguments()[0]])!;
            // A stack lists its top first: push from the bottom up.
            var fromBottom = definition == typeof(Stack<>);
            var one = new object?[1];
            for (var i = 0; i < items.Count; i++)
            {
                // Pushing 1, 2, 3 makes a stack list 3, 2, 1. Reading the items from the end
                // pushes 1, 2, 3 again, so 3 is back on top.
                one[0] = CopyValue(items[fromBottom ? items.Count - 1 - i : i]);
                add.Invoke(result, one);
            }

            return result;
        }

        /// <summary>
        /// Base classes count too: a class from another assembly that derives from an engine class
        /// is shared, not copied.
        /// </summary>
        private static bool IsFromEngine(Type type)
        {
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                if (t.Assembly == EngineAssembly)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
