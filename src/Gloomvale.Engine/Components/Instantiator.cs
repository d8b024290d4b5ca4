/*
 * Clones an object tree in two passes. CopyTree first creates the objects and components and
 * records source and copy in one map; CopyFields then fills the fields through CopyState, which
 * looks references up in that map. The order matters because a field may point to a part that
 * comes later in the tree. Only after that is the copy linked to a parent or scene, posed and
 * handed to World.RefreshSubtree.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gloomvale.Engine;

/// <summary>
/// Deep copies of object trees: objects, active flags, components and their field values. References to parts
/// of the source tree point to the copy's parts; references to anything else stay.
/// </summary>
internal static class Instantiator
{
    public const string CloneSuffix = "(Clone)";

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    internal static T Clone<T>(T template, Transform? parent, bool useParent, bool keepLocalPose, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        template.ThrowIfDestroyed();
        if (parent is not null) parent.ThrowIfDestroyed();
        // A component template stands for its whole object: the full tree is copied, and the
        // component's own counterpart is picked from the map at the end.
        SceneObject source = template switch
        {
            SceneObject so => so,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"{template.GetType().Name} cannot be instantiated.", nameof(template)),
        };

        // Keys are compared by reference, so two equal but separate values each get their own
        // copy, and the Equals of a key type plays no part.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        SceneObject copy = CopyTree(source, map, pairs);
        var state = new CopyState(map);
        for (int i = 0; i < pairs.Count; i++) CopyFields(pairs[i].Source, pairs[i].Copy, state);
        copy.RawName = source.RawName + CloneSuffix;

        Transform ct = copy.transformComponent;
        Transform st = source.transformComponent;
        Transform? target = useParent ? parent : null;
        if (target is not null)
        {
            SceneObject p = target.owner!;
            // The copy takes over the parent's scene and template flag, so a clone placed under a
            // template part becomes a template part too.
            Transform.SetSceneRecursive(copy, p.sceneRef, p.templateFlag);
            ct.parentTransform = target;
            target.children.Add(ct);
        }
        else
        {
            Scene scene = SceneManager.SceneForNewRoots();
            Transform.SetSceneRecursive(copy, scene, false);
            scene.roots.Add(copy);
        }

        // The pose is set after linking, so world values are applied against the final parent. A
        // given position wins, with identity when no rotation comes with it. Otherwise the local
        // pose is kept only when both useParent and keepLocalPose are true. Example: a template at
        // local (1,0,0) under an unrotated, unscaled parent at (5,0,0), cloned without a parent,
        // ends at (6,0,0).
        ct.CopyPoseFrom(st);
        if (position.HasValue)
        {
            ct.SetPositionAndRotation(position.Value, rotation ?? Quaternion.identity);
        }
        else if (!useParent || !keepLocalPose)
        {
            ct.SetPositionAndRotation(st.position, st.rotation);
        }

        // Comes last, so that whatever the refresh sets off finds the fields, parent and pose
        // complete.
        World.RefreshSubtree(copy);
        return (T)map[template];
    }

    /// <summary>
    /// Creates the copy of src, then recurses into its children; map and pairs are filled on the
    /// way for the field pass, which must not start before the outermost call returns.
    /// </summary>
    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.RawName, template: false, src.transformComponent.GetType())
        {
            tag = src.tag,
            isStatic = src.isStatic,
        };
        dst.layer = src.layer;
        // Written to the flag directly, since SetActive would refresh a half-built object.
        dst.activeSelfFlag = src.activeSelfFlag;
        map[src] = dst;
        map[src.transformComponent] = dst.transformComponent;
        pairs.Add((src.transformComponent, dst.transformComponent));

        List<Component> cs = src.components;
        // Starts at 1 because slot 0 is the transform, which the constructor has already created
        // in the source's own type.
        for (int i = 1; i < cs.Count; i++)
        {
            Component sc = cs[i];
            if (sc.destroyed) continue;
            var dc = (Component)Activator.CreateInstance(sc.GetType(), nonPublic: true)!;
            dc.owner = dst;
            // Field copying leaves this flag out, so it is carried over here, past the setter and
            // its refresh.
            if (sc is Behaviour sb) ((Behaviour)dc).enabledFlag = sb.enabledFlag;
            dst.components.Add(dc);
            map[sc] = dc;
            pairs.Add((sc, dc));
        }

        List<Transform> children = src.transformComponent.children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform childSrc = children[i];
            if (childSrc.owner!.destroyed) continue;
            SceneObject childDst = CopyTree(childSrc.owner, map, pairs);
            childDst.transformComponent.parentTransform = dst.transformComponent;
            dst.transformComponent.children.Add(childDst.transformComponent);
            // Transform counts as an engine base, so CopyFields skips the fields it declares and
            // the pose needs this call.
            childDst.transformComponent.CopyPoseFrom(childSrc);
        }
        return dst;
    }

    /// <summary>
    /// The walk up the base types ends at the first of these. A class derived from Transform or
    /// GameComponent thus has its own fields copied, but not the engine's.
    /// </summary>
    private static bool IsEngineBase(Type t) =>
        t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(GameComponent) ||
        t == typeof(Transform) || t == typeof(object) || t == typeof(ValueType);

    /// <summary>Instance fields, public and private, inherited included; engine bookkeeping and [NonSerialized] fields are left out.</summary>
    internal static FieldInfo[] CopiedFields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (Type? k = t; k is not null && !IsEngineBase(k); k = k.BaseType)
        {
            // Each level is asked for its declared fields alone, because reflection on a derived
            // type does not return the private fields of its bases.
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
#pragma warning disable SYSLIB0050 // the attribute marks engine bookkeeping that copies leave out; no formatter is involved
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0 || f.IsLiteral) continue;
#pragma warning restore SYSLIB0050
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Both objects must be of the same type. A struct has to come in boxed as dst, so that
    /// SetValue writes into that box and not into a temporary.
    /// </summary>
    private static void CopyFields(object src, object dst, CopyState state)
    {
        FieldInfo[] fields = CopiedFields(src.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            FieldInfo f = fields[i];
            object? v = f.GetValue(src);
            f.SetValue(dst, state.Copy(v));
        }
    }

    /// <summary>
    /// Copies single values for one Clone call. The map also serves as memory: a list held by two
    /// fields is copied once and stays shared within the copy, and a cycle ends at the entry
    /// already made.
    /// </summary>
    private sealed class CopyState
    {
        private readonly Dictionary<object, object> map;
        private readonly Func<object?, object?> copyFunc;

        public CopyState(Dictionary<object, object> map)
        {
            this.map = map;
            copyFunc = Copy;
        }

        public object? Copy(object? v)
        {
            if (v is null) return null;
            if (map.TryGetValue(v, out object? mapped)) return mapped;
            Type t = v.GetType();
            switch (v)
            {
                // An engine object that reaches this case is not in the map, so it lies outside
                // the copied tree and is kept as it is.
                case EngineObject:
                case string:
                case Type:
                case MemberInfo:
                    return v;
                case Delegate d:
                    return CopyDelegate(d);
                // The handle belongs to a run started by the source; the copy has no such run and
                // gets null.
                case Coroutine:
                    return null;
                case IRemappedCopy r:
                {
                    object c = r.CopyRemapped(copyFunc);
                    map[v] = c;
                    return c;
                }
                case Array a:
                    return CopyArray(a);
            }
            if (t.IsValueType)
            {
                // A value without references needs no deep copy. Other structs are rebuilt field
                // by field, so that references inside them are remapped as well.
                if (t.IsPrimitive || t.IsEnum || !HasReferenceFields(t)) return v;
                object boxed = RuntimeHelpers.GetUninitializedObject(t);
                CopyFields(v, boxed, this);
                return boxed;
            }
            if (t.IsGenericType)
            {
                Type def = t.GetGenericTypeDefinition();
                if (def == typeof(List<>)) return CopyList((IList)v, t);
                if (def == typeof(Dictionary<,>)) return CopyDictionary((IDictionary)v, t);
            }
#pragma warning disable SYSLIB0050 // [Serializable] marks plain data classes that copies deep-copy
            bool plainData = (t.Attributes & TypeAttributes.Serializable) != 0;
#pragma warning restore SYSLIB0050
            if (plainData && !typeof(Task).IsAssignableFrom(t))
            {
                object c = RuntimeHelpers.GetUninitializedObject(t);
                // Entered before the fields are copied, so that an object pointing back to itself
                // finds its copy instead of recursing without end. No constructor runs; the fields
                // alone make up the state.
                map[v] = c;
                CopyFields(v, c, this);
                return c;
            }
            // Classes not marked serializable, and tasks, stay shared between source and copy.
            return v;
        }

        private Array CopyArray(Array a)
        {
            Type? et = a.GetType().GetElementType();
            // Arrays of plain values are cloned whole, whatever their rank; an int[2,3] takes this
            // path.
            if (et is not null && et.IsValueType && (et.IsPrimitive || et.IsEnum || !HasReferenceFields(et)))
            {
                var plain = (Array)a.Clone();
                map[a] = plain;
                return plain;
            }
            if (a.Rank != 1)
            {
                // An array of several dimensions that may hold references is not copied: source
                // and copy share it.
                map[a] = a;
                return a;
            }
            var c = Array.CreateInstance(et!, a.Length);
            map[a] = c;
            for (int i = 0; i < a.Length; i++) c.SetValue(Copy(a.GetValue(i)), i);
            return c;
        }

        private IList CopyList(IList list, Type t)
        {
            var c = (IList)Activator.CreateInstance(t, list.Count)!;
            map[list] = c;
            for (int i = 0; i < list.Count; i++) c.Add(Copy(list[i]));
            return c;
        }

        private IDictionary CopyDictionary(IDictionary dict, Type t)
        {
            var c = (IDictionary)Activator.CreateInstance(t)!;
            map[dict] = c;
            // Keys are mapped too, so an entry keyed by a component of the source tree is found
            // under the copy's component.
            foreach (DictionaryEntry e in dict) c[Copy(e.Key)!] = Copy(e.Value);
            return c;
        }

        private Delegate CopyDelegate(Delegate d)
        {
            // A combined delegate is split because its parts may have different targets. With one
            // part on a tree component and one on an outside object, the first is bound to the
            // copy, the second is kept, and their order stays.
            Delegate[] parts = d.GetInvocationList();
            if (parts.Length > 1)
            {
                Delegate? combined = null;
                for (int i = 0; i < parts.Length; i++) combined = Delegate.Combine(combined, CopyDelegate(parts[i]));
                return combined!;
            }
            // Static methods have no target and fall through unchanged.
            if (d.Target is not null && map.TryGetValue(d.Target, out object? newTarget))
                return Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
            return d;
        }
    }

    private static readonly ConcurrentDictionary<Type, bool> refFieldCache = new();

    /// <summary>
    /// Looks into nested structs: for a struct holding an int and a second struct with a string,
    /// the int passes, the recursion finds the string, and the answer is true.
    /// </summary>
    private static bool HasReferenceFields(Type t) => refFieldCache.GetOrAdd(t, static type =>
    {
        foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            Type ft = f.FieldType;
            if (!ft.IsValueType) return true;
            if (!ft.IsPrimitive && !ft.IsEnum && ft != type && HasReferenceFields(ft)) return true;
        }
        return false;
    });
}
