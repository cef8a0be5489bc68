using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Fx;

/// <summary>Tells an ambient decoration when the phone comes to rest and when it wakes.</summary>
internal struct RestWatch
{
    private bool resting;

    /// <summary>True in the frame the rest begins or ends; <paramref name="nowResting"/> says which.</summary>
    public bool Changed(World world, out bool nowResting)
    {
        nowResting = world.Application.AtRest;
        if (nowResting == resting)
        {
            return false;
        }
        resting = nowResting;
        return true;
    }

    /// <summary>Forgets the rest, as when the decoration is hidden (its routines stop then too).</summary>
    public void Reset() => resting = false;
}
