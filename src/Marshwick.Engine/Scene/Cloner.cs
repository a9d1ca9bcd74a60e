/*
 * Copies a game object and its subtree in two passes. CloneTree builds the new objects with
 * shallow component copies and records which copy belongs to which source; FixFields then rewrites
 * the copies' fields through Remap, which looks references up in that record. Clone runs both
 * passes inside a Lifecycle deferral, calls the EngineCloned hooks and attaches the result to its
 * parent last.
 */
using System.Collections;
using System.Reflection;

namespace Marshwick.Engine;

/// <summary>
/// Deep copy of a hierarchy. Component fields are copied member by member; references to
/// objects, transforms and components inside the copied tree are pointed at their copies,
/// lists and arrays are copied so the clone never shares a mutable collection with the original.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_Fields = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var ctx = original.Context;
        // Keys are compared by identity, so a component type that overrides Equals cannot be
        // mistaken for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        // AddComponent reports each copy to Lifecycle while its fields still refer to the source,
        // hence the deferral; the finally block ends it on failure too.
        ctx.Lifecycle.BeginDefer();
        try
        {
            // The whole tree must exist before fields are fixed: a component on the root may refer
            // to a child created after it.
            var clone = CloneTree(original, null, ctx, map, pairs);
            foreach (var (src, dst) in pairs) FixFields(src, dst, map);
            foreach (var (_, dst) in pairs)
            {
                try { dst.EngineCloned(); }
                catch (Exception ex) { Log.Exception(ex, $"Clone of {dst.GetType().Name}"); }
            }
            if (parent != null) clone.Transform.SetParent(parent, worldPositionStays);
            return clone;
        }
        finally
        {
            ctx.Lifecycle.EndDefer();
        }
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, EngineContext ctx,
        Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(src.Name, ctx, parent, parent == null ? ctx.Scenes.ActiveScene : null)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (!src.ActiveSelf) go.SetActive(false);
        go.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        go.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = go;
        map[src.Transform] = go.Transform;
        foreach (var c in src.Components)
        {
            // A skipped component gets no map entry, so fields that refer to it keep the source
            // reference.
            if (c.IsDestroyed) continue;
            // The shallow copy starts with the source's lifecycle flags, update slots, id and
            // owner, so it must be reset before AddComponent registers it.
            var copy = c.CloneRaw();
            copy.ResetRuntimeState();
            map[c] = copy;
            pairs.Add((c, copy));
            go.AddComponent(copy);
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CloneTree(src.Transform.GetChild(i).GameObject, go.Transform, ctx, map, pairs);
        return go;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_Fields)
        {
            if (s_Fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // GetFields omits private fields of base types, so each level is read separately with
            // DeclaredOnly. Stopping below Component keeps its own fields, such as the owner, out
            // of remapping.
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    list.Add(fi);
            f = list.ToArray();
            s_Fields[t] = f;
            return f;
        }
    }

    private static void FixFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            if (f.GetCustomAttribute<NonClonedAttribute>() != null)
            {
                // The shallow copy already carried the value over, so it has to be put back to the
                // type's default.
                f.SetValue(dst, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            var v = f.GetValue(src);
            if (v == null) continue;
            var nv = Remap(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(dst, nv);
        }
    }

    /// <summary>
    /// Recursive, so a list of component arrays is remapped at each level. v must not be null,
    /// because the type tests end in GetType; callers check first.
    /// </summary>
    private static object Remap(object v, Dictionary<object, object> map)
    {
        if (v is string) return v;
        if (v is GameObject || v is Transform || v is Component)
            return map.TryGetValue(v, out var m) ? m : v;
        if (v is IDeepCloneable dc) return dc.CloneDeep(x => Remap(x, map));
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            var et = arr.GetType().GetElementType()!;
            if (!et.IsValueType)
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null) copy.SetValue(Remap(e, map), i);
                }
            return copy;
        }
        var vt = v.GetType();
        // Matches List<T> itself; a class derived from it falls through and stays shared with the
        // source.
        if (vt.IsGenericType && vt.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(vt, src.Count)!;
            foreach (var e in src) copy.Add(e == null ? null : Remap(e, map));
            return copy;
        }
        return v;
    }
}

/// <summary>
/// A field value that a clone must copy instead of share (event lists with persistent calls);
/// <c>remap</c> points references into the copied tree at their copies.
/// </summary>
public interface IDeepCloneable
{
    object CloneDeep(Func<object, object> remap);
}

/// <summary>Marks a component field that a clone must not copy or remap (runtime caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }
