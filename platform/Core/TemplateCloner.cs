/*
 * Clones an object tree in two walks that share one map from each original to its copy. CopyTree
 * creates the objects and empty components and fills the map; CopyFields then copies field values
 * through CopyValue and attaches the components. The order matters: a field may refer to something
 * later in the tree, which must already be in the map. CopyValue also adds the arrays, lists and
 * data objects it copies, so shared references stay shared.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using RampRush.Platform.Audio;
using RampRush.Platform.UI;

namespace RampRush.Platform;

/// <summary>
/// Deep copies of object trees, the way a scene file copies a template: every component and
/// its field values; references to objects or components inside the template point to their
/// counterparts in the copy; references outside keep pointing where they did. Plain data
/// objects are copied by value; assets (clips) and delegates to outside targets are shared.
/// </summary>
internal static class TemplateCloner
{
    /// <summary>
    /// Reflection runs once per component type; the table's weak keys do not keep a type loaded.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject template)
    {
        // Compares by identity, so two distinct objects that call themselves equal still get
        // separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, null, map);
        // Fields are copied after the whole tree exists so that any internal reference resolves.
        CopyFields(template, map);
        return copy;
    }

    private static GameObject CopyTree(GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag };
        if (!src.ActiveSelf)
        {
            dst.SetActive(false);
        }
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null)
        {
            dst.SetParent(parent);
        }
        foreach (var c in src.Components)
        {
            var t = c.GetType();
            // Without a public parameterless constructor the instance is made raw: no constructor
            // or field initialiser runs, and CopyFields supplies its field values.
            var cc = (Component)(t.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(t)! : RuntimeHelpers.GetUninitializedObject(t));
            map[c] = cc;
        }
        foreach (var child in src.Children)
        {
            CopyTree(child, dst, map);
        }
        return dst;
    }

    private static void CopyFields(GameObject src, Dictionary<object, object> map)
    {
        var dst = (GameObject)map[src];
        foreach (var c in src.Components)
        {
            var cc = (Component)map[c];
            foreach (var f in FieldsOf(c.GetType()))
            {
                f.SetValue(cc, CopyValue(f.GetValue(c), map));
            }
            cc.GameObject = null!;
            // Enabled belongs to Component, where FieldsOf stops, so it is carried over by hand.
            cc.Enabled = c.Enabled;
            // Attached only after its fields are filled, so the component joins the object with
            // its copied values in place.
            dst.AddComponent(cc);
        }
        foreach (var child in src.Children)
        {
            CopyFields(child, map);
        }
    }

    /// <summary>Instance fields of the component's own types (the engine's bookkeeping in Component is not copied).</summary>
    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetValue(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Walks up type by type because GetFields on a derived type leaves out the private fields
        // of its bases.
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null:
                return null;
            case string or IAsset:
                return v;
            case GameObject or Transform or Component:
                // Found in the map means inside the template; anything else is an outside
                // reference and is kept.
                return map.TryGetValue(v, out var m) ? m : v;
            case Delegate d:
                return Remap(d, map);
            case UIEvent e:
            {
                var n = new UIEvent();
                foreach (var a in e.Persistent)
                {
                    n.AddPersistentListener((Action)Remap(a, map)!);
                }
                return n;
            }
            case UIEvent<float> ef:
            {
                var n = new UIEvent<float>();
                foreach (var a in ef.Persistent)
                {
                    n.AddPersistentListener((Action<float>)Remap(a, map)!);
                }
                return n;
            }
        }
        var type = v.GetType();
        if (type.IsValueType || type.IsEnum)
        {
            return v;
        }
        // An object reached by two fields is copied once, and a cycle ends here.
        if (map.TryGetValue(v, out var seen))
        {
            return seen;
        }
        if (v is Array arr)
        {
            var na = Array.CreateInstance(type.GetElementType()!, arr.Length);
            // Entered before the elements are copied, so an element that refers back to the array
            // finds the new one.
            map[v] = na;
            for (int i = 0; i < arr.Length; i++)
            {
                na.SetValue(CopyValue(arr.GetValue(i), map), i);
            }
            return na;
        }
        if (v is IList list && type.IsGenericType)
        {
            var nl = (IList)Activator.CreateInstance(type)!;
            map[v] = nl;
            foreach (var item in list)
            {
                nl.Add(CopyValue(item, map));
            }
            return nl;
        }
        if (type.GetConstructor(Type.EmptyTypes) == null)
        {
            return v; // engine-owned objects without a default constructor are shared
        }
        // A plain data object: copied by value, recursively.
        var copy = Activator.CreateInstance(type)!;
        map[v] = copy;
        // Overwrites whatever the constructor set, including private fields of base types.
        for (var k = type; k != null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                f.SetValue(copy, CopyValue(f.GetValue(v), map));
            }
        }
        return copy;
    }

    private static Delegate? Remap(Delegate d, Dictionary<object, object> map)
    {
        // A combined delegate exposes just one Target, so each part is remapped alone: with one
        // listener inside the template and one outside, the first moves to the copy and the second
        // stays.
        if (d.GetInvocationList().Length > 1)
        {
            Delegate? combined = null;
            foreach (var part in d.GetInvocationList())
            {
                combined = Delegate.Combine(combined, Remap(part, map));
            }
            return combined;
        }
        // Static methods have no target and fall through, shared unchanged.
        if (d.Target != null && map.TryGetValue(d.Target, out var newTarget))
        {
            return Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
        }
        return d;
    }
}
