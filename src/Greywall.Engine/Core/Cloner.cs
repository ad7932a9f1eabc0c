/*
 * Copies a GameObject tree in two passes. CopyTree creates the objects and shallow copies of their
 * components, noting each original and its copy in a Context. Only when the tree is complete does
 * FixFields go through the component fields and let Remap redirect what they refer to, so a field
 * may point at an object that is copied later. OnCloned runs last, when the fields of all the
 * copied components are settled.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Greywall.Engine;

/// <summary>Marks a field the copy of an object must not share: it starts at its default value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }

/// <summary>
/// Copies an object tree. References into the copied tree point at the copies; references outside it,
/// and assets, stay shared; lists, arrays and plain data records are copied.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// MemberwiseClone is protected, hence the delegate. It copies field values without running a
    /// constructor, so reference fields still point at the source's data until FixFields runs.
    /// </summary>
    static readonly Func<object, object> memberwise =
        (Func<object, object>)typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate(typeof(Func<object, object>));

    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    sealed class Context
    {
        public readonly Dictionary<GameObject, GameObject> objects = new();
        public readonly Dictionary<Component, Component> components = new();
        /// <summary>
        /// Keyed by identity, not equality: a record shared by two fields stays shared in the copy,
        /// while two equal records stay separate.
        /// </summary>
        public readonly Dictionary<object, object> data = new(ReferenceEqualityComparer.Instance);
    }

    public static GameObject Clone(GameObject source, World? world)
    {
        var ctx = new Context();
        var root = CopyTree(source, world, ctx);
        foreach (var (src, dst) in ctx.components) FixFields(dst, ctx);
        foreach (var dst in ctx.components.Values) dst.OnCloned();
        return root;
    }

    static GameObject CopyTree(GameObject src, World? world, Context ctx)
    {
        var dst = GameObject.Detached(src.Name, world);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSilently(src.ActiveSelf);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        ctx.objects[src] = dst;
        foreach (var c in src.components)
        {
            // A destroyed component gets no entry in the map, so a copied field that refers to it
            // keeps referring to the original.
            if (c.destroyed) continue;
            var copy = (Component)memberwise(c);
            // The shallow copy still carries the source's lifecycle flags, update slots and
            // routine list, which must not be taken for its own.
            ResetEngineState(copy);
            copy.Attach(dst);
            dst.components.Add(copy);
            ctx.components[c] = copy;
        }
        foreach (var child in src.Transform.children)
        {
            var c = CopyTree(child.gameObject, world, ctx);
            c.Transform.SetParentRaw(dst.Transform, worldPositionStays: false);
        }
        return dst;
    }

    static void ResetEngineState(Component c)
    {
        c.destroyed = false;
        c.destroyPending = false;
        if (c is Behaviour b)
        {
            b.awakened = b.started = b.live = false;
            b.updateSlot = b.fixedSlot = b.lateSlot = -1;
            b.routines = null;
        }
    }

    /// <summary>
    /// Climbs the base types one by one because reflection does not report a base class's private
    /// fields. It stops at Behaviour and Component, so their fields, such as the enabled flag, are
    /// not remapped here. Readonly primitives are left out, as the shallow copy already holds their
    /// value.
    /// </summary>
    static FieldInfo[] FieldsOf(Type t) => fieldCache.GetOrAdd(t, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || !f.FieldType.IsPrimitive) list.Add(f);
        return list.ToArray();
    });

    static void FixFields(object target, Context ctx)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            if (f.IsDefined(typeof(NotClonedAttribute)))
            {
                // This is the default of the field's type (null, 0, false), not the value its
                // initializer would give.
                f.SetValue(target, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            var ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string)) continue;
            // A struct of three floats already came across whole; one that holds a class
            // reference, even a string, goes on to Remap.
            if (ft.IsValueType && !ContainsReferences(ft)) continue;
            var v = f.GetValue(target);
            var mapped = Remap(v, ctx);
            if (!ReferenceEquals(v, mapped)) f.SetValue(target, mapped);
        }
    }

    static readonly ConcurrentDictionary<Type, bool> refCache = new();

    static bool ContainsReferences(Type valueType) => refCache.GetOrAdd(valueType, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
         .Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && (f.FieldType.IsClass || f.FieldType.IsInterface || ContainsReferences(f.FieldType))));

    static object? Remap(object? v, Context ctx)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case GameObject g: return ctx.objects.TryGetValue(g, out var go) ? go : g;
            case Transform t: return ctx.objects.TryGetValue(t.gameObject, out var tg) ? tg.Transform : t;
            case Component c: return ctx.components.TryGetValue(c, out var cc) ? cc : c;
            case Asset: return v;
            // A delegate may be bound to the original object and a routine belongs to its run, so
            // the copy starts with neither.
            case Delegate: return null;
            case Routine: return null;
            case World: return v;
        }
        var type = v.GetType();
        if (ctx.data.TryGetValue(v, out var seen)) return seen;
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            // Noted before the elements are filled in, so an element that leads back to this array
            // finds the copy instead of recursing without end. Lists and records below do the
            // same.
            ctx.data[v] = copy;
            var et = type.GetElementType()!;
            if (!et.IsPrimitive && !et.IsEnum && et != typeof(string))
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), ctx), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type, ((ICollection)v).Count)!;
            ctx.data[v] = list;
            foreach (var item in (IList)v) list.Add(Remap(item, ctx));
            return list;
        }
        if (type.IsValueType)
        {
            // FixFields writes into this new box, and the caller stores it back because its
            // reference differs from the one read.
            var boxed = memberwise(v);
            FixFields(boxed, ctx);
            return boxed;
        }
        // Library types (dictionaries, queues, randoms) are run-time state: the copy gets its own, empty when possible.
        if (type.Namespace != null && type.Namespace.StartsWith("System", StringComparison.Ordinal))
        {
            // A filled Dictionary comes out as a new empty one. A library object that is not an
            // ICollection with a parameterless constructor is returned as it is, shared with the
            // source.
            if (v is ICollection && type.GetConstructor(Type.EmptyTypes) != null) return Activator.CreateInstance(type);
            return v;
        }
        var clone = memberwise(v);
        ctx.data[v] = clone;
        FixFields(clone, ctx);
        return clone;
    }
}
