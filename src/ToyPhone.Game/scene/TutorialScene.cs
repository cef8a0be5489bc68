namespace ToyPhone.Game.Scene;

/// <summary>Composes the pointing hand that shows an idle child where to press.</summary>
public static class TutorialScene
{
    public static void Build(SceneRefs refs)
    {
    }
}
