namespace ToyPhone.Engine.Scene;

/// <summary>Lists of a subtree's objects, in scene order, for the world's walks.</summary>
internal static class SceneWalks
{
    public static void CollectActive(GameObject o, List<GameObject> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }
        into.Add(o);
        // Hidden children are passed over here rather than in a call each: a long row of
        // hidden dialled pictures costs a walk almost nothing.
        foreach (var child in o.ActiveChildren)
        {
            if (!child.IsDestroyed)
            {
                CollectActive(child, into);
            }
        }
    }

    public static void CollectSelfActive(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var child in o.ChildList)
        {
            if (child.ActiveSelf)
            {
                CollectSelfActive(child, into);
            }
        }
    }

    public static void CollectAll(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var child in o.ChildList)
        {
            CollectAll(child, into);
        }
    }
}
