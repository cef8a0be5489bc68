using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Scene;

/// <summary>Composes the settingsController screen.</summary>
public static class SettingsScene
{
    public static GameObject Build(SceneRefs refs)
    {
        var panel = refs.Kit.Panel(refs.Screens, "settingsController");
        panel.SetActive(true);
        return panel;
    }
}
