namespace Rokabi.Game.Tests.Audio;

/// <summary>Finds note onsets in a rendered mono stem from its envelope.</summary>
internal static class Onsets
{
    private const int SampleRate = 44100;
    private const int Window = 44;          // 1 ms
    private const int Hold = 8;             // windows the envelope holds a peak: longer than the lowest voice's period
    private const int LookBack = 8;         // windows compared against
    private const int Refractory = 50;      // windows after an onset in which no other is taken

    /// <summary>
    /// Times (s) where the peak envelope (the largest sample of the last 8 ms, measured each millisecond) rises
    /// above 5 % of the stem's peak and to more than three times the quietest of the eight milliseconds before it.
    /// </summary>
    public static List<double> Detect(float[] mono)
    {
        int windows = mono.Length / Window;
        var peaks = new float[windows];
        for (int w = 0; w < windows; w++)
            for (int i = w * Window; i < (w + 1) * Window; i++)
                peaks[w] = Math.Max(peaks[w], Math.Abs(mono[i]));
        var envelope = new float[windows];
        for (int w = 0; w < windows; w++)
            for (int h = Math.Max(0, w - Hold + 1); h <= w; h++)
                envelope[w] = Math.Max(envelope[w], peaks[h]);
        float threshold = 0.05f * envelope.Max();
        var onsets = new List<double>();
        int last = -Refractory;
        for (int w = LookBack; w < windows; w++)
        {
            if (w - last < Refractory || envelope[w] < threshold) continue;
            int quietest = w - LookBack;
            for (int b = w - LookBack; b < w; b++)
                if (envelope[b] < envelope[quietest]) quietest = b;
            float before = envelope[quietest];
            if (envelope[w] <= 3 * before) continue;
            // The onset is the first sample after the quiet millisecond that stands clear of what was sounding.
            float clear = Math.Max(2 * before, 1e-4f);
            int sample = (quietest + 1) * Window;
            while (Math.Abs(mono[sample]) <= clear) sample++;
            onsets.Add((double)sample / SampleRate);
            last = w;
        }
        return onsets;
    }
}
