namespace ToyPhone.Engine.Routines;

/// <summary>Waits for N seconds of scaled time. One object can be made once and yielded again and again.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; private set; }

    /// <summary>Sets a new length and returns the same object, so that a routine that waits a different
    /// time on every pass can still reuse one wait object: <c>yield return wait.For(d)</c>.</summary>
    public WaitForSeconds For(float seconds)
    {
        Seconds = seconds;
        return this;
    }
}

/// <summary>Waits, checking once a frame, while the condition holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}

/// <summary>An operation that completes later, such as a request to an outside service.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
