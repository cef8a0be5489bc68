using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Scene;

/// <summary>Composes the rateUsController screen.</summary>
public static class RateUsScene
{
    public static GameObject Build(SceneRefs refs)
    {
        var panel = refs.Kit.Panel(refs.Screens, "rateUsController");
        panel.SetActive(false);
        return panel;
    }
}
