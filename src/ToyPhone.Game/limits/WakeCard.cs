using ToyPhone.Engine.Scene;
using ToyPhone.Game.Adult;

namespace ToyPhone.Game.Limits;

/// <summary>
/// The card with the grown-up's two choices on the night screen. A grown-up who walks away leaves
/// it to the child, so it puts itself away after the same minute as the gate, and a press beside
/// it puts it away too: the phone stays asleep unless one of the choices is pressed.
/// </summary>
public sealed class WakeCard : Component
{
    private double _shownAt;

    public void Show()
    {
        GameObject.SetActive(true);
        _shownAt = World.Time.UnscaledTime;
    }

    public void Hide() => GameObject.SetActive(false);

    protected override void OnFrame()
    {
        if (World.Time.UnscaledTime - _shownAt >= ParentControlManager.UnansweredSeconds)
        {
            Hide();
        }
    }
}
