/*
 * Gathers the recorder process's 32-bit float samples on a background thread and turns them into
 * one finished recording with a fitted clock. Start launches the reader; Read appends the samples
 * of each read, then the read's time and the running total, all under the lock on the sample list.
 * Stop kills the recorder, which ends the read loop, waits for the thread and builds the result
 * once; later calls get the same object.
 */
using System.Diagnostics;
using System.Globalization;

namespace ToyPhone.Bench.Latency;

/// <summary>The monitor's samples as they arrive, each read stamped with the bench's clock.</summary>
internal sealed class Recording
{
    private readonly Process _recorder;
    private readonly Thread _reader;
    private readonly List<float> _samples = new(LatencyMode.Rate * 240);
    private readonly List<(double At, long Samples)> _arrivals = new();
    private Recorded? _stopped;

    private Recording(Process recorder)
    {
        _recorder = recorder;
        _reader = new Thread(Read) { IsBackground = true, Priority = ThreadPriority.Highest };
    }

    public static Recording Start(Process recorder)
    {
        var r = new Recording(recorder);
        r._reader.Start();
        return r;
    }

    private void Read()
    {
        var stream = _recorder.StandardOutput.BaseStream;
        var buffer = new byte[1024];
        var carry = 0;
        int n;
        while ((n = stream.Read(buffer, carry, buffer.Length - carry)) > 0)
        {
            // Taken before the lock and the decoding, so neither adds to the arrival time.
            var at = LatencyMode.Now();
            var total = carry + n;
            var whole = total / 4 * 4;
            lock (_samples)
            {
                for (var i = 0; i < whole; i += 4)
                {
                    _samples.Add(BitConverter.ToSingle(buffer, i));
                }
                _arrivals.Add((at, _samples.Count));
            }
            // A read can end inside a float: of 1023 bytes, 1020 are decoded and 3 move to the
            // front, where the next read continues them.
            carry = total - whole;
            Array.Copy(buffer, whole, buffer, 0, carry);
        }
    }

    public Recorded Stop()
    {
        if (_stopped != null)
        {
            return _stopped;
        }
        if (!_recorder.HasExited)
        {
            _recorder.Kill();
        }
        _reader.Join(2000);
        lock (_samples)
        {
            if (Environment.GetEnvironmentVariable("BENCH_LATENCY_ARRIVALS") is { Length: > 0 } dump)
            {
                File.WriteAllLines(dump, _arrivals.Select(a => string.Create(CultureInfo.InvariantCulture, $"{a.At:0.000000} {a.Samples}")));
            }
            _stopped = new Recorded(_samples.ToArray(), RecordingClock.Fit(_arrivals));
        }
        return _stopped;
    }
}

internal sealed record Recorded(float[] Samples, RecordingClock Clock)
{
    public double TimeOf(long sample) => Clock.TimeOf(sample);

    public long SampleAt(double time) => Clock.SampleAt(time);
}
