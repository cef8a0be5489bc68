namespace ToyPhone.Desktop;

/// <summary>
/// With --frames, counts the bytes the main thread allocates from the middle of the run to
/// the start of the last frame (which may save a screenshot), when the scene is steady, and
/// reports them on standard error in a debug build (a released game says nothing a family
/// has no use for).
/// </summary>
internal sealed class AllocationMeter
{
    private readonly int _from;
    private readonly int _to;
    private long _start;
    private long? _bytes;

    public AllocationMeter(int frames)
    {
        _to = frames;
        _from = frames == int.MaxValue ? int.MaxValue : frames / 2 + 1;
    }

    public void Frame(int frame)
    {
        if (frame == _from)
        {
            _start = GC.GetAllocatedBytesForCurrentThread();
        }
        if (frame == _to && frame > _from)
        {
            _bytes = GC.GetAllocatedBytesForCurrentThread() - _start;
        }
    }

    [System.Diagnostics.Conditional("DEBUG")]
    public void Report()
    {
        if (_bytes is { } bytes)
        {
            Console.Error.WriteLine($"toyphone: {bytes} bytes allocated over {_to - _from} steady frames ({_from} to {_to - 1})");
        }
    }
}
