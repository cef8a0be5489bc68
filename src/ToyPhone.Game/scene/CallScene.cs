using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Scene;

/// <summary>Composes the animalCall screen.</summary>
public static class CallScene
{
    public static GameObject Build(SceneRefs refs)
    {
        var panel = refs.Kit.Panel(refs.Screens, "animalCall");
        panel.SetActive(false);
        return panel;
    }
}
