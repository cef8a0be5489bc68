namespace ToyPhone.Engine.Scene;

/// <summary>
/// The one search by name: the objects whose path ends with a suffix on a name boundary
/// ("closeBtn" matches "rateUsController/closeBtn", not "xcloseBtn"), in scene order.
/// </summary>
internal static class PathSearch
{
    /// <summary>
    /// Lists the matches under <paramref name="root"/>, tested as the walk meets them rather
    /// than listed first. A path ends with its object's name, so an object whose name ends in
    /// another character than the suffix is passed over without comparing its path: a script's
    /// every tap searches the whole scene.
    /// </summary>
    public static void Find(GameObject root, string suffix, List<GameObject> into, bool shownOnly)
    {
        into.Clear();
        Collect(root, root, suffix, into, shownOnly);
    }

    private static void Collect(GameObject root, GameObject o, string suffix, List<GameObject> into, bool shownOnly)
    {
        if (o.IsDestroyed || (shownOnly && !o.ActiveSelf))
        {
            return;
        }
        if (o != root && MayEndWith(o.Name, suffix) && EndsWithPath(root, o, suffix))
        {
            into.Add(o);
        }
        if (shownOnly)
        {
            foreach (var child in o.ActiveChildren)
            {
                Visit(root, child, suffix, into, shownOnly);
            }
        }
        else
        {
            foreach (var child in o.ChildList)
            {
                Visit(root, child, suffix, into, shownOnly);
            }
        }
    }

    private static void Visit(GameObject root, GameObject child, string suffix, List<GameObject> into, bool shownOnly)
    {
        if (child.IsDestroyed)
        {
            return;
        }
        // A leaf (a tap burst, a picture) is tested here rather than in a call of its own.
        if (child.ChildList.Count > 0)
        {
            Collect(root, child, suffix, into, shownOnly);
        }
        else if ((!shownOnly || child.ActiveSelf) && MayEndWith(child.Name, suffix) && EndsWithPath(root, child, suffix))
        {
            into.Add(child);
        }
    }

    private static bool MayEndWith(string name, string suffix) => suffix.Length == 0 || name.Length == 0 || name[^1] == suffix[^1];

    /// <summary>True when the object's path ends with <paramref name="suffix"/> on a name boundary, compared name by name without building the path.</summary>
    private static bool EndsWithPath(GameObject root, GameObject o, string suffix)
    {
        var end = suffix.Length;
        var node = o;
        while (true)
        {
            var slash = suffix.LastIndexOf('/', end - 1 < 0 ? 0 : end - 1);
            var start = slash + 1;
            if (end - start != node.Name.Length || string.CompareOrdinal(suffix, start, node.Name, 0, node.Name.Length) != 0)
            {
                // A name with a slash of its own cannot be split this way: compare whole paths.
                return node.Name.Contains('/') && (o.Path == suffix || o.Path.EndsWith("/" + suffix, StringComparison.Ordinal));
            }
            if (slash < 0)
            {
                return true;
            }
            node = node.Parent!;
            if (node == null || node == root)
            {
                return false;
            }
            end = slash;
        }
    }
}
