namespace Dozzle.Engine.Audio;

/// <summary>A rendered clip: mono samples in [-1, 1].</summary>
public sealed class AudioData
{
    public AudioData(float[] samples, int sampleRate, bool loop)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Samples = samples;
        SampleRate = sampleRate;
        Loop = loop;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>True when the last sample runs straight on into the first.</summary>
    public bool Loop { get; }

    public double DurationSeconds => Samples.Length / (double)SampleRate;
}
