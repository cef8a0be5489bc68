/*
 * Answers opacity and press questions by walking from an object up through its parents at each
 * call, so a changed group or parent counts at the next query. Disabled groups are skipped.
 */
using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Ui;

/// <summary>Opacity for an object and everything below it; it can also make the group ignore presses.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>
    /// Multiplies the alphas on the path, unclamped: 0.5 under 0.5 gives 0.25, and no group gives
    /// 1.
    /// </summary>
    public static float OpacityOf(GameObject o)
    {
        var alpha = 1f;
        for (var node = o; node != null; node = node.Parent)
        {
            var g = node.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                alpha *= g.Alpha;
            }
        }
        return alpha;
    }

    internal static bool AllowsInteraction(GameObject o)
    {
        for (var node = o; node != null; node = node.Parent)
        {
            var g = node.GetComponent<CanvasGroup>();
            // One refusing group decides; a nearer group that allows interaction cannot override
            // it.
            if (g != null && g.Enabled && !g.Interactable)
            {
                return false;
            }
        }
        return true;
    }

    internal static bool AllowsRaycasts(GameObject o)
    {
        for (var node = o; node != null; node = node.Parent)
        {
            var g = node.GetComponent<CanvasGroup>();
            // Tests only BlocksRaycasts, so a group with Interactable false can still pass here.
            if (g != null && g.Enabled && !g.BlocksRaycasts)
            {
                return false;
            }
        }
        return true;
    }
}
