using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Calls;

/// <summary>The call screen. (Filled in with the calls.)</summary>
public sealed class AnimalCallController : Component
{
    public void Call(AnimalScriptable animal, AnimalCall.CallState state)
    {
    }
}
