namespace Tumblewar.Engine;

/// <summary>A sound held as mono PCM samples in memory; the samples are not changed after construction.</summary>
public sealed class AudioClip
{
    // Samples per block of the peak envelope (about 12 ms at 22050 Hz).
    const int EnvelopeBlock = 256;

    // For each block, the largest magnitude from that block to the end of the clip.
    readonly float[] remainingPeak;

    /// <summary>Name of the clip.</summary>
    public string name { get; }
    /// <summary>Mono samples in -1..1.</summary>
    public float[] Samples { get; }
    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }
    /// <summary>Duration in seconds.</summary>
    public float length => Samples.Length / (float)SampleRate;
    /// <summary>The largest sample magnitude of the whole clip.</summary>
    public float Peak => remainingPeak.Length > 0 ? remainingPeak[0] : 0f;

    /// <summary>Creates a clip from mono samples.</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
        remainingPeak = new float[(samples.Length + EnvelopeBlock - 1) / EnvelopeBlock];
        for (int b = 0; b < remainingPeak.Length; b++)
        {
            float m = 0f;
            int end = Math.Min(samples.Length, (b + 1) * EnvelopeBlock);
            for (int i = b * EnvelopeBlock; i < end; i++) m = MathF.Max(m, MathF.Abs(samples[i]));
            remainingPeak[b] = m;
        }
        for (int b = remainingPeak.Length - 2; b >= 0; b--) remainingPeak[b] = MathF.Max(remainingPeak[b], remainingPeak[b + 1]);
    }

    /// <summary>
    /// The largest magnitude from <paramref name="seconds"/> into the clip to its end (0 past the end): what a voice
    /// that far in can still reach, so a decaying sound weighs less in a mix than a fresh one.
    /// </summary>
    public float RemainingPeak(double seconds)
    {
        if (seconds <= 0) return Peak;
        long block = (long)(seconds * SampleRate) / EnvelopeBlock;
        return block < remainingPeak.Length ? remainingPeak[block] : 0f;
    }

    /// <summary>The samples as signed 16-bit integers.</summary>
    public short[] ToPcm16()
    {
        var r = new short[Samples.Length];
        for (int i = 0; i < r.Length; i++) r[i] = (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32768f, 32767f);
        return r;
    }
}
