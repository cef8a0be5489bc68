using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ToyPhone.Desktop.Audio;

/// <summary>
/// Counts the times the sound output ran dry, from the audio thread's own timing: raylib mixes
/// every buffer the device asks for (silence too, so the calls never stop while the device is
/// open), one device period at a time, and a pause between two mixes much longer than the buffer
/// asked for means the device played everything it had and waited. Much longer: the buffer and
/// half a usual period. Measured against PulseAudio's own count on a 15 ms buffer (11 ms periods),
/// pauses of up to 16.6 ms played clean and the one of 23.4 ms was the server's one underrun. Watched as a processor on raylib's mixed output that leaves the
/// samples as they are. One watch a process: raylib's processors are plain function pointers.
/// </summary>
public static unsafe class UnderrunWatch
{
    private static long _last;
    private static long _limit;
    private static long _period;
    private static int _count;
    private static bool _attached;

    /// <summary>Starts watching (once), taking a pause longer than <paramref name="bufferMilliseconds"/> as a dry spell.</summary>
    public static void Watch(int bufferMilliseconds)
    {
        Volatile.Write(ref _limit, bufferMilliseconds * Stopwatch.Frequency / 1000);
        Volatile.Write(ref _last, 0);
        Volatile.Write(ref _period, 0);
        if (!_attached)
        {
            _attached = true;
            Raylib.AttachAudioMixedProcessor(&OnMixed);
        }
    }

    /// <summary>The dry spells since the last call.</summary>
    public static int Take() => Interlocked.Exchange(ref _count, 0);

    /// <summary>Stops watching, before the device is closed for good.</summary>
    public static void Stop()
    {
        if (_attached)
        {
            Raylib.DetachAudioMixedProcessor(&OnMixed);
            _attached = false;
        }
    }

    /// <summary>On the audio thread, with every mixed buffer.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnMixed(void* samples, uint frames)
    {
        var now = Stopwatch.GetTimestamp();
        var last = Volatile.Read(ref _last);
        Volatile.Write(ref _last, now);
        if (last == 0)
        {
            return;
        }
        var gap = now - last;
        var period = Volatile.Read(ref _period);
        if (period == 0)
        {
            // The first pause sets the usual period; one pause alone cannot tell a dry spell.
            Volatile.Write(ref _period, gap);
            return;
        }
        if (gap > Volatile.Read(ref _limit) + period / 2)
        {
            Interlocked.Increment(ref _count);
            return;
        }
        // The usual period, followed slowly (an eighth of each new pause).
        Volatile.Write(ref _period, period + (gap - period) / 8);
    }
}
