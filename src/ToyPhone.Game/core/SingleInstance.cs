using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Core;

/// <summary>
/// The rule of the game's single instances (stored settings, analytics): the first one created
/// records itself and survives a reload of the scene; a copy made while it lives removes itself.
/// </summary>
public static class SingleInstance
{
    /// <summary>True when <paramref name="candidate"/> is now the instance; false when it removed itself.</summary>
    public static bool Claim<T>(ref T? slot, T candidate) where T : Component
    {
        if (IsLive(slot, candidate.World) && slot != candidate)
        {
            candidate.Destroy(candidate.GameObject);
            return false;
        }
        slot = candidate;
        candidate.GameObject.SurvivesSceneLoad = true;
        return true;
    }

    /// <summary>An instance counts while it exists in the world that is running now.</summary>
    public static bool IsLive<T>(T? instance, World? world) where T : Component =>
        instance != null && !instance.IsDestroyed && instance.GameObject.World == world;
}
