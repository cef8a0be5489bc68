namespace ToyPhone.Engine.Work;

/// <summary>
/// Where work too heavy for a frame runs. The window runs it on a worker thread, so that the frame
/// goes on; headless runs and tests run it at once, inside the frame that asks, so that they stay
/// deterministic. A held worker keeps each piece of work waiting until <see cref="Release"/>, so
/// that a headless run can see what the game does while work is under way.
/// </summary>
public sealed class BackgroundWork
{
    private readonly bool _onWorker;
    private readonly TaskCompletionSource? _gate;
    private readonly List<Task> _started = new();

    private BackgroundWork(bool onWorker, bool held)
    {
        _onWorker = onWorker;
        _gate = held ? new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) : null;
    }

    public static BackgroundWork AtOnce() => new(onWorker: false, held: false);

    public static BackgroundWork OnWorker() => new(onWorker: true, held: false);

    public static BackgroundWork Held() => new(onWorker: true, held: true);

    /// <summary>Lets held work start, on a worker thread.</summary>
    public void Release() => _gate?.TrySetResult();

    /// <summary>Starts the work; run at once, the task has finished when this returns.</summary>
    public Task<T> Start<T>(Func<T> work)
    {
        if (!_onWorker)
        {
            return Task.FromResult(work());
        }
        var task = _gate == null
            ? Task.Run(work)
            : _gate.Task.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        lock (_started)
        {
            _started.RemoveAll(t => t.IsCompleted);
            _started.Add(task);
        }
        return task;
    }

    /// <summary>
    /// Waits, in real time, for the work started so far (held work must be released first);
    /// false when some is still running after the timeout. A failed piece counts as finished:
    /// whoever started it hears of the failure.
    /// </summary>
    public bool WaitForStarted(TimeSpan timeout)
    {
        Task[] started;
        lock (_started)
        {
            started = _started.ToArray();
        }
        return Task.WhenAll(started).ContinueWith(_ => { }, TaskScheduler.Default).Wait(timeout);
    }
}
