namespace Tumblewar.Engine;

/// <summary>A sound held as mono PCM samples in memory; the samples are not changed after construction.</summary>
public sealed class AudioClip
{
    // Samples per block of the peak envelope (about 12 ms at 22050 Hz).
    const int EnvelopeBlock = 256;

    // The largest magnitude of each block of samples.
    readonly float[] blockPeak;

    /// <summary>Name of the clip.</summary>
    public string name { get; }
    /// <summary>Mono samples in -1..1.</summary>
    public float[] Samples { get; }
    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }
    /// <summary>Duration in seconds.</summary>
    public float length => Samples.Length / (float)SampleRate;
    /// <summary>The largest sample magnitude of the whole clip.</summary>
    public float Peak { get; }

    /// <summary>Creates a clip from mono samples.</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
        blockPeak = new float[(samples.Length + EnvelopeBlock - 1) / EnvelopeBlock];
        for (int b = 0; b < blockPeak.Length; b++)
        {
            float m = 0f;
            int end = Math.Min(samples.Length, (b + 1) * EnvelopeBlock);
            for (int i = b * EnvelopeBlock; i < end; i++) m = MathF.Max(m, MathF.Abs(samples[i]));
            blockPeak[b] = m;
        }
        foreach (var m in blockPeak) Peak = MathF.Max(Peak, m);
    }

    /// <summary>
    /// The largest magnitude within <paramref name="window"/> seconds from <paramref name="seconds"/> into the clip;
    /// a looping clip goes round, any other is silent past its end.
    /// </summary>
    public float PeakWithin(double seconds, double window, bool loop)
    {
        int n = blockPeak.Length;
        if (n == 0) return 0f;
        long first = (long)(Math.Max(0, seconds) * SampleRate) / EnvelopeBlock;
        long last = (long)((Math.Max(0, seconds) + window) * SampleRate) / EnvelopeBlock;
        if (loop)
        {
            if (last - first + 1 >= n) return Peak;
            first %= n;
            last %= n;
        }
        else if (first >= n) return 0f;
        float m = 0f;
        for (long b = first; ; b = (b + 1) % n)
        {
            m = MathF.Max(m, blockPeak[b]);
            if (b == last || (!loop && b == n - 1)) break;
        }
        return m;
    }

    /// <summary>The samples as signed 16-bit integers.</summary>
    public short[] ToPcm16()
    {
        var r = new short[Samples.Length];
        for (int i = 0; i < r.Length; i++) r[i] = (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32768f, 32767f);
        return r;
    }
}
