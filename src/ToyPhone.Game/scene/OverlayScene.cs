namespace ToyPhone.Game.Scene;

/// <summary>Composes the layers above the screens: tap particles and decorations.</summary>
public static class OverlayScene
{
    public static void Build(SceneRefs refs)
    {
    }
}
