using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Fx;

/// <summary>
/// A row of buttons in which exactly one stands raised: a press slides the others down to their
/// resting heights and the pressed one up to <see cref="maximumTogleHeight"/>. Visual only; what
/// a button does is wired to it separately.
/// </summary>
public sealed class BottomBtnsAnimation : Component
{
    /// <summary>The buttons of the row, in order; the first one is raised at start.</summary>
    public List<GameObject> btns = new();

    public List<AnimatedToggleBtn> animatedList = new();

    /// <summary>The anchored y, in the parent's units, that a raised button slides to.</summary>
    public float maximumTogleHeight;

    /// <summary>Seconds of one slide.</summary>
    public float animSpeed = 0.5f;

    protected override void OnFirstRun()
    {
        foreach (var btn in btns)
        {
            animatedList.Add(new AnimatedToggleBtn(btn, maximumTogleHeight, animatedList, animSpeed));
        }
        if (animatedList.Count > 0)
        {
            animatedList[0].OpenBtn();
        }
    }
}
