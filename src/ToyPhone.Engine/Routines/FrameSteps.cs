using System.Collections;

namespace ToyPhone.Engine.Routines;

/// <summary>
/// A routine body made of one step that runs once a frame for as long as it returns true; the
/// step keeps its state in its owner's fields. Unlike a C# iterator it can be played again from
/// the start, so a component that starts the same routine often keeps one of these (and the
/// routine, <see cref="Scene.Component.RestartRoutine"/>) and allocates nothing per start.
/// </summary>
public sealed class FrameSteps : IEnumerator
{
    private readonly Func<bool> _step;

    public FrameSteps(Func<bool> step)
    {
        _step = step;
    }

    /// <summary>Always null: the routine waits one frame between steps.</summary>
    public object? Current => null;

    public bool MoveNext() => _step();

    /// <summary>Nothing to do: the step's state is its owner's, who sets it up before each start.</summary>
    public void Reset()
    {
    }
}
