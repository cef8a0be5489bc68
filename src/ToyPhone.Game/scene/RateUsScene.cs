using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Scene;

/// <summary>Composes the rateUsController panel: a dimmed layer over everything and a close button.</summary>
public static class RateUsScene
{
    public static GameObject Build(SceneRefs refs)
    {
        var kit = refs.Kit;
        var panel = kit.Panel(refs.Screens, "rateUsController");
        var dim = kit.Panel(panel, "blocker").AddComponent<Blocker>();
        dim.Color = new Color(0.1f, 0.05f, 0.2f, 0.55f);
        var close = kit.PictureButton(panel, "closeBtn", "pictures/ui/btn-close.png", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(160, 160));
        var ui = refs.UiController;
        close.AddListener(() =>
        {
            ui.HideRateUsController();
            panel.SetActive(false);
        });
        panel.SetActive(false);
        return panel;
    }
}
