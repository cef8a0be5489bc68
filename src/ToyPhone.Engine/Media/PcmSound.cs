namespace ToyPhone.Engine.Media;

/// <summary>A decoded mono sound: samples from -1 to 1 at <see cref="SampleRate"/>.</summary>
public sealed class PcmSound
{
    public PcmSound(float[] samples, int sampleRate)
    {
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public double Seconds => (double)Samples.Length / SampleRate;

    /// <summary>Mixes interleaved frames of <paramref name="channels"/> channels down to one.</summary>
    public static PcmSound FromInterleaved(List<float> interleaved, int channels, int sampleRate)
    {
        var frames = interleaved.Count / channels;
        var mono = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                sum += interleaved[f * channels + c];
            }
            mono[f] = sum / channels;
        }
        return new PcmSound(mono, sampleRate);
    }
}
