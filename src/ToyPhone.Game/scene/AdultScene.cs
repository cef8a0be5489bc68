namespace ToyPhone.Game.Scene;

/// <summary>Composes the grown-ups' layers: the parental gate and the privacy consent window.</summary>
public static class AdultScene
{
    public static void Build(SceneRefs refs)
    {
    }
}
