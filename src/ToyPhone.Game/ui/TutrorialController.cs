using System.Collections;
using System.Numerics;
using ToyPhone.Engine.Routines;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Ui;

/// <summary>
/// The pointing hand that shows an idle child where to press. After <see cref="timeOut"/> seconds
/// without a touch the hand fades in and glides from one point to the next, over the keypad or over
/// the phone book depending on the screen; the first touch fades it out again, and it keeps out of
/// the way while the call screen is shown.
/// </summary>
public sealed class TutrorialController : Component
{
    public enum tutorState
    {
        Disabled = 0,
        Visualising = 1,
        Calling = 2,
    }

    private const float FadeSeconds = 1f;
    private const float FirstMoveAfter = 1.5f;
    private const float MoveSeconds = 1.5f;
    private const float StepSeconds = 1.7f;

    /// <summary>Idle seconds counted so far.</summary>
    public float timer;

    /// <summary>Idle seconds before the hand is shown.</summary>
    public float timeOut = 5;

    public tutorState state = tutorState.Disabled;

    /// <summary>The hand picture, moved by its anchored position.</summary>
    public RectTransform? tutorObj;

    /// <summary>Anchored positions of the hand over the keypad, in visiting order.</summary>
    public List<Vector2> gamePlayPositions = new();

    public Queue<Vector2> gamePlayStack = new();

    /// <summary>Anchored positions of the hand over the phone book, in visiting order.</summary>
    public List<Vector2> noteBookPositions = new();

    public Queue<Vector2> noteBookStack = new();

    /// <summary>The opacity of the hand picture.</summary>
    public CanvasGroup? alpha;

    public UIController? controller;

    /// <summary>The running pointer routine, if one was started.</summary>
    public Routine? moving;

    // One wait object for every pause of the routine: a moving hand allocates nothing.
    private readonly WaitForSeconds _wait = new(FirstMoveAfter);

    protected override void OnFirstRun()
    {
        foreach (var point in gamePlayPositions)
        {
            gamePlayStack.Enqueue(point);
        }
        foreach (var point in noteBookPositions)
        {
            noteBookStack.Enqueue(point);
        }
    }

    protected override void OnFrame()
    {
        var held = World.Input.PointerHeld;
        if (state == tutorState.Disabled)
        {
            timer += World.Time.DeltaTime;
            if (controller?.state is UIState.other or UIState.sleeping || GrownUpPanelShown)
            {
                // A grown-ups' panel is open (settings, rating, the gate, the consent window):
                // nothing is shown, and the idle count starts again when it closes, however it is
                // closed and whatever the screen state says.
                timer = 0;
            }
            else if (timer >= timeOut && !World.Application.AtRest)
            {
                StopRoutine(moving);
                moving = StartRoutine(Pointer());
                state = tutorState.Visualising;
            }
        }
        // After a minute without a touch the phone comes to rest, and the hand with it.
        if (state == tutorState.Visualising && (held || GrownUpPanelShown || World.Application.AtRest))
        {
            state = tutorState.Disabled;
            FadeTo(0);
            StopRoutine(moving);
        }
        if (held)
        {
            timer = 0;
        }
        if (CallScreenShown)
        {
            if (state != tutorState.Calling)
            {
                state = tutorState.Calling;
                FadeTo(0);
            }
        }
        else if (state == tutorState.Calling)
        {
            state = tutorState.Disabled;
            timer = 0;
        }
    }

    private bool GrownUpPanelShown => controller?.GrownUpPanelShown == true;

    private bool CallScreenShown => controller?.animalCall?.ActiveInHierarchy == true;

    /// <summary>Fades in, then visits the points of the current screen's tour, one every <see cref="StepSeconds"/>.</summary>
    private IEnumerator Pointer()
    {
        FadeTo(1);
        yield return _wait.For(FirstMoveAfter);
        while (true)
        {
            var stack = OnKeypad ? gamePlayStack : noteBookStack;
            // An empty tour leaves the hand where it is.
            if (stack.Count > 0 && tutorObj != null)
            {
                var point = stack.Dequeue();
                World.Tweens.MoveAnchored(tutorObj, point, MoveSeconds);
                stack.Enqueue(point);
            }
            yield return _wait.For(StepSeconds);
        }
    }

    /// <summary>
    /// The keypad's tour while a key set is chosen. After a call the screen state stays
    /// <see cref="UIState.incoming_call"/> until a set is chosen although the keypad is back on
    /// screen: the hand then tours the keypad too, not the phone book's places over the keys.
    /// </summary>
    private bool OnKeypad => controller?.state switch
    {
        UIState.picture or UIState.numbers or UIState.music => true,
        UIState.incoming_call => controller.gamePlayPanel?.ActiveInHierarchy == true,
        _ => false,
    };

    private void FadeTo(float opacity)
    {
        if (alpha != null)
        {
            World.Tweens.Fade(alpha, opacity, FadeSeconds);
        }
    }
}
