namespace ToyPhone.Engine.Hosting;

/// <summary>A script line that cannot be played: its message names what is wrong.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }
}
