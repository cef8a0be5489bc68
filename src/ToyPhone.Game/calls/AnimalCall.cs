using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Calls;

/// <summary>The animal catalogue and the idle-time call scheduler. (Filled in with the calls.)</summary>
public sealed class AnimalCall : Component
{
    public enum CallState
    {
        In = 0,
        Out = 1,
    }

    public AnimalScriptable[] animals = Array.Empty<AnimalScriptable>();
    public bool inCallBlock;
    public AnimalScriptable? lastAnimal;

    public void CallAnimal(CallState state)
    {
    }
}
