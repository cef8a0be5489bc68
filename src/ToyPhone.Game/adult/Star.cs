using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Adult;

/// <summary>The row of stars on the rating panel: records the chosen rating and lets the rate button be pressed.</summary>
public sealed class Star : Component
{
    private const int TopStar = 4;

    /// <summary>The lit star images, first to fifth.</summary>
    public List<GameObject> stars = new();

    /// <summary>The panel told about a top rating.</summary>
    public RatePanel? _chek;

    /// <summary>The panel's rate button.</summary>
    public Button? _rate;

    /// <summary>The chosen rating, 1 to 5; 0 until a star is chosen.</summary>
    public int actualRate;

    /// <summary>No star lit, the rate button asleep: how every showing of the panel starts.</summary>
    public void Clear()
    {
        actualRate = 0;
        foreach (var star in stars)
        {
            star.SetActive(false);
        }
        if (_rate != null)
        {
            _rate.Interactable = false;
        }
        if (_chek != null)
        {
            _chek._chek = false;
        }
    }

    /// <summary>A star was tapped; <paramref name="rate"/> is its index from 0.</summary>
    public void SetStar(int rate)
    {
        actualRate = rate + 1;
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].SetActive(i <= rate);
        }
        if (_rate != null)
        {
            _rate.Interactable = true;
        }
        if (rate >= TopStar && _chek != null)
        {
            _chek._chek = true;
        }
    }
}
