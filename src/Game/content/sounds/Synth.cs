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

    /// <summary><paramref name="seconds"/> of this synthesiser's white noise.</summary>
    public float[] NoiseVoice(double seconds) => Render(seconds, _ => Noise());

    /// <summary>A random number in 0..1 from the noise sequence (for scattering hits in time and pitch).</summary>
    public double Random01() => (Noise() + 1) * 0.5;

    /// <summary>Multiplies a voice by an envelope, a function of time in seconds; returns the voice.</summary>
    public static float[] Shape(float[] v, Func<double, double> envelope)
    {
        for (int i = 0; i < v.Length; i++) v[i] *= (float)envelope(i / (double)Rate);
        return v;
    }

    /// <summary>
    /// A resonant band-pass over a voice whose centre follows <paramref name="centre"/> (Hz, a function of time):
    /// a state-variable filter; smaller <paramref name="damping"/> rings more narrowly (0.3 whistles, 1 is broad).
    /// </summary>
    public static float[] Band(float[] v, Func<double, double> centre, double damping)
    {
        double low = 0, band = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double f = Math.Min(centre(i / (double)Rate), Rate / 4.0);
            double k = 2 * Math.Sin(Math.PI * f / Rate);
            low += k * band;
            band += k * (v[i] - low - damping * band);
            v[i] = (float)band;
        }
        return v;
    }

    /// <summary>A sine whose pitch falls from <paramref name="top"/> to <paramref name="bottom"/> Hz (time constant <paramref name="fall"/>), decaying with <paramref name="decay"/>.</summary>
    public static float[] Drop(double top, double bottom, double fall, double seconds, double decay)
    {
        double phase = 0;
        return Render(seconds, t =>
        {
            phase += 2 * Math.PI * (bottom + (top - bottom) * Math.Exp(-t / fall)) / Rate;
            return Env(t, 0.0015, seconds - 0.05, 0.05, decay) * Math.Sin(phase);
        });
    }

    /// <summary>Inharmonic ringing partials (a struck plate, glass, a blade), each decaying with its own time constant.</summary>
    public static float[] Ring(double[] partials, double[] decays, double seconds)
    {
        return Render(seconds, t =>
        {
            double v = 0;
            for (int i = 0; i < partials.Length; i++) v += Math.Exp(-t / decays[i]) * Math.Sin(2 * Math.PI * partials[i] * t) / (1 + 0.4 * i);
            return Env(t, 0.001, seconds - 0.04, 0.04) * v;
        });
    }

    /// <summary>A plucked string at <paramref name="f"/> Hz (a delay line of noise, averaged as it recirculates), dying away with <paramref name="decay"/>.</summary>
    public float[] Pluck(double f, double seconds, double decay)
    {
        int period = Math.Max(2, (int)Math.Round(Rate / f));
        var line = new double[period];
        for (int i = 0; i < period; i++) line[i] = Noise();
        var v = new float[(int)Math.Ceiling(seconds * Rate)];
        for (int i = 0; i < v.Length; i++)
        {
            int k = i % period;
            double next = line[(k + 1) % period];
            double t = i / (double)Rate;
            v[i] = (float)(line[k] * Env(t, 0.0005, seconds - 0.05, 0.05, decay));
            line[k] = 0.5 * (line[k] + next) * 0.998;
        }
        return v;
    }

    /// <summary>Crackle: short clicks scattered over <paramref name="seconds"/> at about <paramref name="perSecond"/>, thinning out by <paramref name="thinning"/> (time constant).</summary>
    public float[] Crackle(double seconds, double perSecond, double thinning)
    {
        var v = new float[(int)Math.Ceiling(seconds * Rate)];
        double chance = perSecond / Rate;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / (double)Rate;
            if (Random01() >= chance * Math.Exp(-t / thinning)) continue;
            double level = 0.4 + 0.6 * Random01();
            int len = 20 + (int)(Random01() * 60);
            for (int j = 0; j < len && i + j < v.Length; j++) v[i + j] += (float)(level * Noise() * (1 - j / (double)len));
        }
        return v;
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
