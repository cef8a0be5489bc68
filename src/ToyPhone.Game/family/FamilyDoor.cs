using ToyPhone.Engine.Scene;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Calls;

namespace ToyPhone.Game.Family;

/// <summary>
/// The way to the Family panel: the settings panel's family button asks the parental gate, and
/// the gate's answer opens the panel. Files dropped on the window go to the open panel; while it
/// is closed they are not opened at all, only logged.
/// </summary>
public sealed class FamilyDoor : Component
{
    public FamilyPanel? panel;

    protected override void OnEnabled() => World.Bus.Subscribe(nameof(EventsName.GoodFamily), OpenPanel);

    protected override void OnDisabled() => World.Bus.Unsubscribe(nameof(EventsName.GoodFamily), OpenPanel);

    /// <summary>Bound to the family button.</summary>
    public void Ask() => World.Bus.Broadcast(nameof(EventsName.CheckFamily));

    private void OpenPanel()
    {
        if (panel == null)
        {
            return;
        }
        panel.GameObject.SetActive(true);
        panel.GameObject.SetAsLastSibling();
    }

    protected override void OnFrame()
    {
        var dropped = World.Input.DroppedFiles;
        if (dropped.Count == 0)
        {
            return;
        }
        if (panel != null && panel.Open)
        {
            panel.Dropped(dropped);
        }
        else
        {
            World.Log.Info($"{dropped.Count} files dropped on the window were not opened: the Family panel is closed");
        }
    }
}
