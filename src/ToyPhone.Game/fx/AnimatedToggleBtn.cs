using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Tweens;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Fx;

/// <summary>One button of a <see cref="BottomBtnsAnimation"/> row: where it rests, where it is raised, and its slides.</summary>
public sealed class AnimatedToggleBtn
{
    private const float SlideDelay = 0.1f;

    public Button btn;
    public RectTransform rect;
    public float openedYValue;
    public float closedYValue;

    /// <summary>The row's list, shared by every record of the row.</summary>
    public List<AnimatedToggleBtn> animatedList;

    public float animSpeed;

    public AnimatedToggleBtn(GameObject button, float resY, List<AnimatedToggleBtn> list, float animSpeed)
    {
        btn = button.GetComponent<Button>() ?? throw new InvalidOperationException($"'{button.Path}' in a toggle row has no button");
        btn.AddListener(ClickOnToggle);
        rect = button.Rect;
        closedYValue = rect.AnchoredPosition.Y;
        openedYValue = resY;
        animatedList = list;
        this.animSpeed = animSpeed;
    }

    private TweenSystem Tweens => rect.Owner.World?.Tweens ?? throw new InvalidOperationException($"'{rect.Owner.Name}' is not in a world");

    /// <summary>Lowers every button of the row, then raises this one; the raise, started last, wins.</summary>
    public void ClickOnToggle()
    {
        foreach (var record in animatedList)
        {
            record.CloseBtn();
        }
        OpenBtn();
    }

    public void OpenBtn() => Slide(openedYValue);

    public void CloseBtn() => Slide(closedYValue);

    private void Slide(float y) => Tweens.MoveAnchoredY(rect, y, animSpeed, Ease.OutBack, SlideDelay);
}
