using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Adult;

/// <summary>Shows a button faded while it cannot be pressed, so the grown-up sees it wakes up when a star is chosen.</summary>
public sealed class InteractableFade : Component
{
    public const float FadedAlpha = 0.45f;

    public Button? button;
    public CanvasGroup? group;

    protected override void OnFrame()
    {
        if (button != null && group != null)
        {
            group.Alpha = button.Interactable ? 1f : FadedAlpha;
        }
    }
}
