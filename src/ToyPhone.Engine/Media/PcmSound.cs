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
}
