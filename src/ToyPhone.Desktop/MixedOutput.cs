using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using ToyPhone.Engine.Audio;

namespace ToyPhone.Desktop;

/// <summary>
/// Hooks the engine's <see cref="MasterBus"/> onto raylib's mixed output: raylib calls it on its
/// audio thread with every buffer after mixing all voices (32-bit float, two channels), before the
/// buffer goes to the device. The system's own volume is never touched: the master gain is the game's.
/// </summary>
internal static unsafe class MixedOutput
{
    /// <summary>raylib's device format: its compile-time channel count, float samples.</summary>
    private const int DeviceChannels = 2;

    /// <summary>
    /// raylib opens the device at the device's own rate and does not say which; the bus's times
    /// are set for 48 kHz (at 44.1 kHz they run 9 % longer, which nobody hears).
    /// </summary>
    private const int AssumedSampleRate = 48000;

    private static MasterBus? _bus;

    public static void Attach()
    {
        if (_bus != null)
        {
            return;
        }
        _bus = new MasterBus(AssumedSampleRate, DeviceChannels);
        Raylib.AttachAudioMixedProcessor(&Process);
    }

    public static void Detach()
    {
        if (_bus == null)
        {
            return;
        }
        Raylib.DetachAudioMixedProcessor(&Process);
        _bus = null;
    }

    /// <summary>The game's master gain, glided to on the audio thread.</summary>
    public static void SetGain(float gain)
    {
        if (_bus is { } bus)
        {
            bus.TargetGain = gain;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Process(void* buffer, uint frames)
    {
        _bus?.Process(new Span<float>(buffer, (int)frames * DeviceChannels));
    }
}
