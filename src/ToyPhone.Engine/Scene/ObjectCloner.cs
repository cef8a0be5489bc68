using System.Reflection;

namespace ToyPhone.Engine.Scene;

/// <summary>
/// Deep copy of an object subtree with its components. References between members of the copied
/// subtree are pointed at their copies, as a designer expects of a template: a key's button that
/// names the key's own audio source names the clone's source.
/// </summary>
internal static class ObjectCloner
{
    // Shared by every world of the process; worlds may run on several threads at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    // The map and list of a clone, kept for the next one: a row that grows by a picture a press
    // clones at every press. A clone made from a hook of another (OnCloned) takes a fresh pair.
    [ThreadStatic] private static Stack<(Dictionary<object, object> Map, List<Component> Copies)>? t_spare;

    public static GameObject Clone(GameObject template, GameObject parent)
    {
        var spare = t_spare ??= new Stack<(Dictionary<object, object>, List<Component>)>();
        var (map, copies) = spare.Count > 0 ? spare.Pop() : (new Dictionary<object, object>(ReferenceEqualityComparer.Instance), new List<Component>());
        GameObject clone;
        try
        {
            clone = CopyTree(template, map);
            foreach (var pair in map)
            {
                if (pair.Value is Component c)
                {
                    copies.Add(c);
                }
            }
            foreach (var c in copies)
            {
                Remap(c, map);
                c.CallCloned();
            }
        }
        finally
        {
            map.Clear();
            copies.Clear();
            spare.Push((map, copies));
        }
        clone.SetParent(parent);
        return clone;
    }

    private static GameObject CopyTree(GameObject source, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name);
        map[source] = copy;
        map[source.Rect] = copy.Rect;
        copy.Rect.CopyFrom(source.Rect);
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }
        foreach (var component in source.Components)
        {
            var c = component.CloneShallow();
            c.ResetLifecycleForClone();
            map[component] = c;
            copy.AttachComponent(c);
        }
        foreach (var child in source.Children)
        {
            var childCopy = CopyTree(child, map);
            childCopy.SetParent(copy);
        }
        return copy;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(c.GetType()))
        {
            var value = field.GetValue(c);
            if (value != null && map.TryGetValue(value, out var replacement))
            {
                field.SetValue(c, replacement);
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (FieldCache.TryGetValue(type, out var cached))
        {
            return cached;
        }
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(GameObject) || f.FieldType == typeof(RectTransform) || f.FieldType == typeof(object))
                {
                    fields.Add(f);
                }
            }
        }
        var result = fields.ToArray();
        FieldCache[type] = result;
        return result;
    }
}
