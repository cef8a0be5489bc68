using ToyPhone.Engine.Scene;
using ToyPhone.Game.Calls;

namespace ToyPhone.Game.Fx;

/// <summary>
/// Decides when the phone comes to rest: <see cref="RestAfterSeconds"/> of real time without a
/// touch or a key and with no call on screen, or at once while the application has lost its focus
/// (nobody is looking) and no call is on screen. Then the ambient decorations stop and the host
/// may draw fewer frames (<see cref="ToyPhone.Engine.App.Application.AtRest"/>). It lives on the
/// managers, ahead of every decoration, so that a touch wakes them all in the frame it lands in.
/// </summary>
public sealed class AmbientRest : Component
{
    public const float RestAfterSeconds = 60f;

    public AnimalCallController? callScreen;
    private double lastActivity;
    private bool focused = true;

    protected override void OnFirstRun()
    {
        lastActivity = World.Time.UnscaledTime;
    }

    protected override void OnFrame()
    {
        var now = World.Time.UnscaledTime;
        var input = World.Input;
        var callShown = callScreen != null && callScreen.GameObject.ActiveInHierarchy;
        if (input.PointerDown || input.PointerHeld || callShown || input.AnyKeyDown)
        {
            lastActivity = now;
        }
        World.Application.AtRest = !callShown && (!focused || now - lastActivity >= RestAfterSeconds);
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        focused = hasFocus;
        if (hasFocus)
        {
            // Coming back counts as a touch: the phone wakes and the minute starts again.
            lastActivity = World.Time.UnscaledTime;
            World.Application.AtRest = false;
        }
    }

    protected override void OnDisabled()
    {
        World.Application.AtRest = false;
    }
}
