namespace Rokabi.Content.Audio;

/// <summary>Rendered sound: interleaved float samples in -1..1.</summary>
public sealed record Pcm(int SampleRate, int Channels, float[] Samples)
{
    public double Duration => (double)Samples.Length / Channels / SampleRate;
}
