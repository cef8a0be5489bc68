namespace ToyPhone.Engine.Routines;

/// <summary>Waits for N seconds of scaled time. One object can be made once and yielded again and again.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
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
