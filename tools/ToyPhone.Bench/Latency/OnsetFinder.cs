/*
 * Slides the start of a clip along a window of the recording and keeps the position where the two
 * shapes agree best. Each score is divided by the energies of both pieces, so loudness does not
 * matter and a perfect match scores 1. Find keeps the recording's energy as a running sum and
 * leaves the products to the vectorised Dot.
 */
using System.Numerics;

namespace ToyPhone.Bench.Latency;

/// <summary>Finds where a clip starts in a recording by normalised cross-correlation with its first 200 ms.</summary>
internal static class OnsetFinder
{
    public readonly record struct Match(long ClipStart, double Correlation);

    public static Match? Find(Recorded recording, float[] clip, double from, double to)
    {
        var template = clip.AsSpan(0, Math.Min(clip.Length, LatencyMode.Rate / 5));
        var samples = recording.Samples;
        var first = Math.Max(0, recording.SampleAt(from));
        // The template must fit whole behind the last lag, which also keeps the incoming index
        // below within the samples.
        var last = Math.Min(samples.Length - template.Length, recording.SampleAt(to));
        if (last <= first)
        {
            return null;
        }
        double templateEnergy = Dot(template, template);
        // The recording's energy under the template, kept up to date as the template slides.
        double energy = Dot(samples.AsSpan((int)first, template.Length), samples.AsSpan((int)first, template.Length));
        var best = new Match(first, -1);
        for (var lag = first; lag <= last; lag++)
        {
            if (lag > first)
            {
                var outgoing = samples[lag - 1];
                var incoming = samples[lag + template.Length - 1];
                energy += incoming * (double)incoming - outgoing * (double)outgoing;
            }
            // Silence would divide by zero, and rounding in the running sum can even leave it
            // slightly negative, where the root is not a number.
            if (energy <= 1e-12)
            {
                continue;
            }
            var c = Dot(samples.AsSpan((int)lag, template.Length), template) / Math.Sqrt(energy * templateEnergy);
            // Only a strictly better score replaces the best, so the earliest of equal matches
            // wins.
            if (c > best.Correlation)
            {
                best = new Match(lag, c);
            }
        }
        // The start value of -1 survives when every lag was skipped, so silence also gives null.
        return best.Correlation < 0 ? null : best;
    }

    /// <summary>
    /// The length of a rules; b must be at least as long.
    /// </summary>
    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var width = Vector<float>.Count;
        var sum = Vector<float>.Zero;
        var i = 0;
        for (; i + width <= a.Length; i += width)
        {
            sum += new Vector<float>(a.Slice(i, width)) * new Vector<float>(b.Slice(i, width));
        }
        double total = Vector.Sum(sum);
        for (; i < a.Length; i++)
        {
            total += a[i] * b[i];
        }
        return total;
    }
}
