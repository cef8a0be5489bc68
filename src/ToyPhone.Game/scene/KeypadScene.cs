using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Scene;

/// <summary>Composes the gamePlayPanel screen.</summary>
public static class KeypadScene
{
    public static GameObject Build(SceneRefs refs)
    {
        var panel = refs.Kit.Panel(refs.Screens, "gamePlayPanel");
        panel.SetActive(true);
        return panel;
    }
}
