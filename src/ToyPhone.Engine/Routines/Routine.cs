using System.Collections;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Routines;

/// <summary>
/// A timed routine: an iterator the world resumes once a frame. It yields null to wait one frame,
/// a <see cref="WaitForSeconds"/>, a <see cref="WaitWhile"/>, an <see cref="IAsyncOperation"/>,
/// another <see cref="Routine"/> or a nested iterator.
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }
    internal IEnumerator Body { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>True while the routine system's list holds it, stopped or not.</summary>
    internal bool Listed { get; set; }

    internal object? Waiting { get; set; }
    internal long YieldedFrame { get; set; }
    internal double ResumeAt { get; set; }
    internal Routine? Child { get; set; }

    public void Stop()
    {
        IsRunning = false;
        Child?.Stop();
    }

    internal void Finish() => IsRunning = false;

    /// <summary>Takes an ended routine off the routine system's list: true when it has ended.</summary>
    internal bool Unlist()
    {
        Listed = IsRunning;
        return !IsRunning;
    }
}
