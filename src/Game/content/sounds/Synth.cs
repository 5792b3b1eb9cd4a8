namespace Tumblewar.Game;

/// <summary>
/// The small synthesiser behind the game's sounds: notes are rendered one voice at a time and mixed
/// into a buffer. A looping buffer mixes circularly (a tail that runs past the end continues at the
/// start), so a loop has no seam.
/// </summary>
internal sealed class Synth
{
    /// <summary>Samples per second of every generated sound.</summary>
    public const int Rate = 22050;

    readonly float[] buf;
    readonly bool wrap;
    uint noiseState = 0x9E3779B9u;

    public Synth(double seconds, bool loop)
    {
        buf = new float[(int)Math.Round(seconds * Rate)];
        wrap = loop;
    }

    public int Length => buf.Length;

    /// <summary>Amplitude envelope: smooth attack, optional exponential decay, cosine release after <paramref name="hold"/>.</summary>
    public static double Env(double t, double attack, double hold, double release, double decayTau = 0, double sustain = 0)
    {
        double a = t < attack ? Math.Sin(0.5 * Math.PI * t / attack) : 1.0;
        a *= a;
        if (decayTau > 0 && t > attack) a *= sustain + (1 - sustain) * Math.Exp(-(t - attack) / decayTau);
        if (t > hold) a *= t >= hold + release ? 0 : 0.5 + 0.5 * Math.Cos(Math.PI * (t - hold) / release);
        return a;
    }

    /// <summary>Deterministic white noise in -1..1.</summary>
    public double Noise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (double)uint.MaxValue * 2 - 1;
    }

    /// <summary>Mixes <paramref name="voice"/> in, starting at <paramref name="startSec"/>.</summary>
    public void Mix(double startSec, float[] voice, double gain = 1)
    {
        int s0 = (int)Math.Round(startSec * Rate);
        for (int i = 0; i < voice.Length; i++)
        {
            int k = s0 + i;
            if (wrap) k %= buf.Length;
            else if (k >= buf.Length) break;
            buf[k] += (float)(voice[i] * gain);
        }
    }

    /// <summary>Renders a voice of <paramref name="seconds"/> from a function of time.</summary>
    public static float[] Render(double seconds, Func<double, double> f)
    {
        var v = new float[(int)Math.Ceiling(seconds * Rate)];
        for (int i = 0; i < v.Length; i++) v[i] = (float)f(i / (double)Rate);
        return v;
    }

    /// <summary>A one-pole low-pass over a voice (cutoff in Hz).</summary>
    public static void LowPass(float[] v, double cutoff)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate), y = 0;
        for (int i = 0; i < v.Length; i++) v[i] = (float)(y += a * (v[i] - y));
    }

    /// <summary>A one-pole high-pass over a voice (cutoff in Hz).</summary>
    public static void HighPass(float[] v, double cutoff)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate), low = 0;
        for (int i = 0; i < v.Length; i++)
        {
            low += a * (v[i] - low);
            v[i] = (float)(v[i] - low);
        }
    }

    /// <summary>Frequency of a note given in semitones from A4 (440 Hz).</summary>
    public static double Hz(int semitonesFromA4) => 440.0 * Math.Pow(2, semitonesFromA4 / 12.0);

    // A loop that starts from silence clicks unless its first sample is near zero: turn the loop so it
    // begins at the quietest sign change within its first 10 ms (the music shifts by that much at most).
    void StartAtZeroCrossing()
    {
        int best = 0;
        float bestLevel = float.MaxValue;
        for (int i = 1; i < Math.Min(buf.Length, Rate / 100); i++)
        {
            if ((buf[i - 1] < 0) == (buf[i] < 0)) continue;
            float level = Math.Abs(buf[i]);
            if (level < bestLevel)
            {
                bestLevel = level;
                best = i;
            }
        }
        if (best == 0) return;
        var turned = new float[buf.Length];
        Array.Copy(buf, best, turned, 0, buf.Length - best);
        Array.Copy(buf, 0, turned, buf.Length - best, best);
        turned.CopyTo(buf, 0);
    }

    /// <summary>
    /// The finished samples: a loop loses its average (a constant offset), then the whole sound is
    /// scaled so its peak is <paramref name="peak"/>; a one-shot also ends on a short fade.
    /// </summary>
    public float[] Finish(float peak)
    {
        if (wrap)
        {
            double mean = 0;
            foreach (var s in buf) mean += s;
            mean /= buf.Length;
            for (int i = 0; i < buf.Length; i++) buf[i] -= (float)mean;
            StartAtZeroCrossing();
        }
        else
        {
            int fade = Math.Min(buf.Length, Rate / 200);
            for (int i = 0; i < fade; i++) buf[buf.Length - 1 - i] *= i / (float)fade;
        }
        float max = 0;
        foreach (var s in buf) max = Math.Max(max, Math.Abs(s));
        if (max > 0)
        {
            float g = peak / max;
            for (int i = 0; i < buf.Length; i++) buf[i] *= g;
        }
        return buf;
    }
}
