/*
 * Copies a template object and its descendants into a world in three passes whose order matters.
 * The first builds the new objects and shallow component copies, noting each template object,
 * transform and component beside its counterpart in one map. The second walks the fields of the
 * copied components and uses that map to swap references and duplicate collections. Only then are
 * the components added to their objects and announced to the world, so none is announced with
 * fields still aimed at the template.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace CoinOrbit.Engine.Core;

/// <summary>
/// Copies a template hierarchy. Component fields are copied; references that point inside the
/// template are re-pointed to the matching object of the copy, and lists and dictionaries are copied, not shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Kept for the whole process and shared by all worlds, so it is read and filled only under its
    /// own lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(World world, GameObject template, GameObject? parent)
    {
        // Keys compare by identity, so a type with its own Equals can't be mistaken for a template
        // object.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyTree(world, template, parent, map, pairs, isRoot: true);
        // Waits for the whole tree, since a field on the root may point at a child that is copied
        // last.
        foreach (var (src, dst) in pairs) RemapFields(dst, map);
        // Components come alive only now, with their references in place.
        ActivateTree(world, root, pairs);
        return root;
    }

    private static GameObject CopyTree(World world, GameObject src, GameObject? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var go = parent == null ? world.CreateObjectRaw(src.name, src.rectTransform != null) : world.CreateObjectRaw(src.name, src.rectTransform != null, parent);
        // Only the root is renamed; children keep their names, so lookups by child path still work
        // in the copy.
        if (isRoot) go.name = src.name + "(Clone)";
        go.tag = src.tag;
        go.layer = src.layer;
        go.SetActiveRaw(src.activeSelf);
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localScale = src.transform.localScale;
        go.transform.localAngle = src.transform.localAngle;
        if (src.rectTransform is { } srt && go.rectTransform is { } drt)
        {
            drt.anchorMin = srt.anchorMin;
            drt.anchorMax = srt.anchorMax;
            drt.anchoredPosition = srt.anchoredPosition;
            drt.sizeDelta = srt.sizeDelta;
            drt.pivot = srt.pivot;
            map[srt] = drt;
        }
        map[src] = go;
        map[src.transform] = go.transform;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so a field that referred to it keeps the
            // old reference.
            if (c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            copy.Attach(go);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Children)
            if (!child.IsDestroyed) CopyTree(world, child, go, map, pairs, isRoot: false);
        return go;
    }

    private static void ActivateTree(World world, GameObject root, List<(Component src, Component dst)> pairs)
    {
        // Two loops, so each copy is added to its object before the world hears of the first one.
        foreach (var (_, dst) in pairs)
            dst.gameObject.AddComponentRaw(dst);
        foreach (var (_, dst) in pairs)
            world.OnComponentAdded(dst);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The base types walked are components too, and every component type keeps its fields.")]
    private static FieldInfo[] Fields([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Reflection leaves out a base type's private fields, so each level is asked for its
            // own. The walk stops at Component, whose own fields are not remapped here.
            for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void RemapFields(Component dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(dst.GetType()))
        {
            // Readonly fields of struct or interface type are skipped, while a readonly List field
            // is still replaced by its copy.
            if (f.IsInitOnly && !f.FieldType.IsClass) continue;
            var value = f.GetValue(dst);
            if (value == null) continue;
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(dst, mapped);
        }
    }

    // A list or dictionary held in a component field was made by the component's own code, so
    // its type and constructors are compiled in; the copy is made through the same constructors.
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The collection's own constructors, used by the code that made it.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Dictionary<,>.Comparer, a public property of a type in use.")]
    private static object Remap(object value, Dictionary<object, object> map)
    {
        // Collection copies are not entered in the map, so two fields sharing one list end up with
        // a list each.
        if (map.TryGetValue(value, out var m)) return m;
        switch (value)
        {
            case string:
                return value;
            case EngineEvent ev:
                return ev.CloneRemapped(map);
            // Elements are remapped one by one: a slot holding a template child gets the copied
            // child, and one holding an outside object keeps it.
            case Array arr when IsReferenceElement(arr.GetType().GetElementType()!):
                {
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(Remap(e, map), i);
                    return copy;
                }
            case Array arr:
                return arr.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var e in list) copy.Add(e == null ? null : Remap(e, map));
                    return copy;
                }
            case IDictionary dict when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
                {
                    // Carried over so that keys match by the same rule, such as ignoring case, in
                    // the copy.
                    var comparer = value.GetType().GetProperty("Comparer")!.GetValue(value);
                    var copy = (IDictionary)Activator.CreateInstance(value.GetType(), comparer)!;
                    // Keys are remapped too, so an entry filed under a template component is found
                    // under its copy.
                    foreach (DictionaryEntry e in dict) copy[Remap(e.Key, map)] = e.Value == null ? null : Remap(e.Value, map);
                    return copy;
                }
            default:
                // Anything else, such as an AudioClip, stays shared between template and copy.
                return value;
        }
    }

    /// <summary>
    /// Tells which arrays need a look at each element; others, such as float[], are cloned whole.
    /// </summary>
    private static bool IsReferenceElement(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform) || t == typeof(RectTransform) || t == typeof(object);
}
