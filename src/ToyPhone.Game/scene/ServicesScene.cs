namespace ToyPhone.Game.Scene;

/// <summary>Composes the start-up of the outside services on the managers object.</summary>
public static class ServicesScene
{
    public static void Build(SceneRefs refs)
    {
    }
}
