using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Scene;

/// <summary>Composes the notebookPanel screen.</summary>
public static class NotebookScene
{
    public static GameObject Build(SceneRefs refs)
    {
        var panel = refs.Kit.Panel(refs.Screens, "notebookPanel");
        panel.SetActive(false);
        return panel;
    }
}
