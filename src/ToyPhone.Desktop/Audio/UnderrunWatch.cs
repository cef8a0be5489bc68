using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ToyPhone.Desktop.Audio;

/// <summary>
/// Counts the times the sound output ran dry, or nearly, from the audio thread's own timing:
/// raylib mixes every buffer the device asks for (silence too, so the calls never stop while the
/// device is open), one device period at a time, and <see cref="MixLateness"/> adds up how far
/// those calls fall behind their pace. Watched as a processor on raylib's mixed output that
/// leaves the samples as they are. One watch a process: raylib's processors are plain function
/// pointers.
/// </summary>
public static unsafe class UnderrunWatch
{
    /// <summary>
    /// How far behind counts, as a part of the buffer: 7.5 ms of a 15 ms one. PulseAudio asks for
    /// more while half the buffer is still queued, so mixes this far behind have spent the queue.
    /// Measured against PulseAudio's own count over 46 logged busy minutes: a stall of 22.6 ms
    /// (11.4 ms behind) ran dry and was counted, one of 17.8 ms (6.6 behind) played clean, and
    /// clean play otherwise stayed within 4.7 ms of its pace.
    /// </summary>
    public const double MarginPart = 1.0 / 2;

    private static MixLateness? _lateness;
    private static int _count;
    private static bool _attached;

    /// <summary>Starts watching (once) a device with a buffer of <paramref name="bufferMilliseconds"/>.</summary>
    public static void Watch(int bufferMilliseconds)
    {
        Volatile.Write(ref _lateness, new MixLateness(bufferMilliseconds * MarginPart * Stopwatch.Frequency / 1000));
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
        if (Volatile.Read(ref _lateness)?.Mixed(Stopwatch.GetTimestamp()) == true)
        {
            Interlocked.Increment(ref _count);
        }
    }
}
