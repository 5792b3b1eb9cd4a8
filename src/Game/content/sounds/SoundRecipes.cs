using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>One entry of the sound registry as the scene set-up gives it.</summary>
public sealed record SoundRecipe(string Name, Func<AudioClip> Make, float Volume, float Pitch, bool Loop);

/// <summary>
/// Every sound of the game, synthesised at start-up (22050 Hz mono). The registry: the menu tune and the fight
/// loop (seamless loops), the drum roll of a match end, the button click, the placement pop and the tap thump.
/// The world: each fighter type's attack and the impact of its weapon or projectiles, the hurt grunt, the
/// projectiles striking the ground, explosions, the wall's break and the balloon. Clips are immutable and made
/// once per process.
/// </summary>
public static partial class SoundRecipes
{
    // Each clip is made once per process, on first use; the clips are never changed afterwards.
    static readonly Lazy<AudioClip>[] clips =
    [
        new(MusicMenu), new(Button), new(Add), new(Hit), new(MusicFight), new(DrumRoll),
    ];

    /// <summary>The registry in its fixed order; the fight music stands fifth so its pitch follows slow motion.</summary>
    public static readonly IReadOnlyList<SoundRecipe> Registry =
    [
        new("MusicMenu", () => clips[0].Value, 0.55f, 1f, true),
        new("BTsoud", () => clips[1].Value, 0.8f, 1f, false),
        new("ADD", () => clips[2].Value, 0.7f, 1f, false),
        new("Hit", () => clips[3].Value, 0.9f, 1f, false),
        // The fight loop sits under the battle, whose sounds share the mix's headroom with it.
        new("MusicFight", () => clips[4].Value, 0.35f, 1f, true),
        new("鼓", () => clips[5].Value, 0.9f, 1f, false),
    ];

    /// <summary>A fresh registry for an app controller, in the fixed order.</summary>
    public static Sound[] BuildRegistry()
    {
        var r = new Sound[Registry.Count];
        for (int i = 0; i < r.Length; i++)
        {
            var e = Registry[i];
            r[i] = new Sound { name = e.Name, clip = e.Make(), volume = e.Volume, pitsh = e.Pitch, loop = e.Loop };
        }
        return r;
    }

    /// <summary>Makes every clip now, the registry's and the world's, side by side on the thread pool (start-up calls this once).</summary>
    public static void Prepare() => Parallel.For(0, Registry.Count + worldClips.Length, i =>
    {
        if (i < Registry.Count) Registry[i].Make();
        else _ = worldClips[i - Registry.Count].Value;
    });

    // Semitones from A4.
    const int C4 = -9, D4 = -7, E4 = -5, F4 = -4, G4 = -2, A4 = 0, B4 = 2, C5 = 3, D5 = 5, E5 = 7, G5 = 10;

    static double Sin(double f, double t, double phase = 0) => Math.Sin(2 * Math.PI * f * t + phase);

    static float[] Pad(double f, double dur) => Synth.Render(dur + 0.6, t =>
        Synth.Env(t, 0.25, dur, 0.6) * (Sin(f, t) + 0.6 * Sin(f * 1.004, t, 0.7) + 0.25 * Sin(2 * f, t, 0.3)) / 1.85);

    static float[] Bell(double f) => Synth.Render(1.1, t =>
        Synth.Env(t, 0.004, 0.9, 0.2, 0.35) * Math.Sin(2 * Math.PI * f * t + 1.8 * Math.Exp(-t / 0.2) * Sin(2 * f, t)));

    static float[] Lead(double f, double dur) => Synth.Render(dur + 0.15, t =>
    {
        double ph = 2 * Math.PI * f * (t - 0.004 / (2 * Math.PI * 5) * Math.Cos(2 * Math.PI * 5 * t));
        return Synth.Env(t, 0.03, dur, 0.15, 0.6, 0.55) * (Math.Sin(ph) + 0.25 * Math.Sin(2 * ph) + 0.08 * Math.Sin(3 * ph)) / 1.33;
    });

    static float[] Bass(double f, double dur, double bright = 600)
    {
        // A saw-like stack of six harmonics, the upper ones rolled off above `bright`.
        var w = new double[7];
        for (int n = 1; n <= 6; n++) w[n] = 1.0 / n / (1 + (n * f / bright) * (n * f / bright));
        return Synth.Render(dur + 0.05, t =>
        {
            double s = 0, ph = 2 * Math.PI * f * t;
            for (int n = 1; n <= 6; n++) s += w[n] * Math.Sin(n * ph);
            return Synth.Env(t, 0.006, dur, 0.05, 0.3, 0.6) * s;
        });
    }

    static float[] Kick(double top = 120, double bottom = 45, double tau = 0.13)
    {
        double phase = 0;
        return Synth.Render(0.42, t =>
        {
            phase += 2 * Math.PI * (bottom + (top - bottom) * Math.Exp(-t / 0.04)) / Synth.Rate;
            return Synth.Env(t, 0.0015, 0.3, 0.12, tau) * Math.Sin(phase);
        });
    }

    static float[] Snare(Synth s)
    {
        var noise = Synth.Render(0.3, _ => s.Noise());
        Synth.HighPass(noise, 900);
        Synth.LowPass(noise, 7000);
        for (int i = 0; i < noise.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            noise[i] = (float)(Synth.Env(t, 0.001, 0.2, 0.1, 0.07) * (1.6 * noise[i] + 0.5 * Math.Exp(-t / 0.04) * Sin(185, t)));
        }
        return noise;
    }

    static float[] Hat(Synth s, double tau = 0.022)
    {
        var noise = Synth.Render(0.12, _ => s.Noise());
        Synth.HighPass(noise, 6500);
        for (int i = 0; i < noise.Length; i++) noise[i] *= (float)Synth.Env(i / (double)Synth.Rate, 0.001, 0.07, 0.05, tau);
        return noise;
    }

    static float[] Tom(double f, double tau = 0.16)
    {
        double phase = 0;
        return Synth.Render(0.45, t =>
        {
            phase += 2 * Math.PI * f * (1 + 0.6 * Math.Exp(-t / 0.03)) / Synth.Rate;
            return Synth.Env(t, 0.0015, 0.3, 0.15, tau) * (Math.Sin(phase) + 0.2 * Math.Sin(2.3 * phase));
        });
    }

    static float[] Crash(Synth s)
    {
        var noise = Synth.Render(1.8, _ => s.Noise());
        Synth.HighPass(noise, 2500);
        Synth.LowPass(noise, 9000);
        for (int i = 0; i < noise.Length; i++) noise[i] *= (float)Synth.Env(i / (double)Synth.Rate, 0.002, 1.4, 0.4, 0.45);
        return noise;
    }

    /// <summary>The menu tune: four calm bars at 96 beats per minute (C, A minor, F, G), 10 s, looping.</summary>
    public static AudioClip MusicMenu()
    {
        const double beat = 60.0 / 96, bar = 4 * beat;
        var s = new Synth(4 * bar, loop: true);
        int[][] chords = [[C4, E4, G4], [A4 - 12, C4, E4], [F4 - 12, A4 - 12, C4], [G4 - 12, B4 - 12, D4]];
        int[] roots = [C4 - 12, A4 - 24, F4 - 12, G4 - 24];
        // Arpeggio steps over the chord: 1 3 5 8 5 3 1 3 (eighths).
        int[] arp = [0, 1, 2, 3, 2, 1, 0, 1];
        // Melody per bar as (beat, length in beats, note).
        (double at, double len, int note)[][] melody =
        [
            [(0, 1, E5), (1, 1, G5), (2, 1.5, E5), (3.5, 0.5, D5)],
            [(0, 2, C5), (2, 1, E5), (3, 1, C5)],
            [(0, 1, C5), (1, 1, A4), (2, 1.5, C5), (3.5, 0.5, D5)],
            [(0, 2.5, D5), (2.5, 0.5, B4), (3, 1, D5)],
        ];
        for (int b = 0; b < 4; b++)
        {
            double t0 = b * bar;
            foreach (var n in chords[b]) s.Mix(t0, Pad(Synth.Hz(n), bar - 0.1), 0.11);
            s.Mix(t0, Bass(Synth.Hz(roots[b]), 2 * beat - 0.1, 400), 0.22);
            s.Mix(t0 + 2 * beat, Bass(Synth.Hz(roots[b]), 2 * beat - 0.1, 400), 0.18);
            for (int i = 0; i < 8; i++)
            {
                int k = arp[i];
                int note = k < 3 ? chords[b][k] + 12 : chords[b][0] + 24;
                s.Mix(t0 + i * beat / 2, Bell(Synth.Hz(note)), i % 2 == 0 ? 0.12 : 0.08);
            }
            foreach (var (at, len, note) in melody[b]) s.Mix(t0 + at * beat, Lead(Synth.Hz(note), len * beat - 0.06), 0.17);
        }
        return new AudioClip("MusicMenu", s.Finish(0.7f), Synth.Rate);
    }

    /// <summary>The fight loop: four driving bars at 140 beats per minute in A minor (A minor, F, C, G), about 6.9 s.</summary>
    public static AudioClip MusicFight()
    {
        const double beat = 60.0 / 140, bar = 4 * beat;
        var s = new Synth(4 * bar, loop: true);
        int[] roots = [A4 - 24, F4 - 12 - 12, C4 - 12, G4 - 24];
        int[][] chords = [[A4 - 12, C4, E4], [F4 - 12, A4 - 12, C4], [G4 - 12, C4, E4], [G4 - 12, B4 - 12, D4]];
        int[] riff = [0, 0, 12, 0, 7, 0, 10, 12];
        for (int b = 0; b < 4; b++)
        {
            double t0 = b * bar;
            for (int q = 0; q < 4; q++)
            {
                s.Mix(t0 + q * beat, Kick(), 0.55);
                if (q % 2 == 1) s.Mix(t0 + q * beat, Snare(s), 0.3);
            }
            if (b == 3) s.Mix(t0 + 3.5 * beat, Kick(), 0.4);
            for (int e = 0; e < 8; e++) s.Mix(t0 + e * beat / 2, Hat(s), e % 2 == 1 ? 0.16 : 0.09);
            for (int e = 0; e < 8; e++)
                s.Mix(t0 + e * beat / 2, Bass(Synth.Hz(roots[b] + riff[e]), beat / 2 - 0.04, 900), 0.26);
            // Off-beat chord stabs on the "and" of two and four.
            foreach (double at in new[] { 1.5, 3.5 })
                foreach (var n in chords[b]) s.Mix(t0 + at * beat, Bass(Synth.Hz(n + 12), beat / 2 - 0.05, 2200), 0.07);
            // A short horn call over bars 1 and 3.
            if (b % 2 == 0)
            {
                s.Mix(t0, Lead(Synth.Hz(E5), beat - 0.05), 0.12);
                s.Mix(t0 + beat, Lead(Synth.Hz(D5), beat / 2 - 0.04), 0.12);
                s.Mix(t0 + 1.5 * beat, Lead(Synth.Hz(C5), beat * 1.5 - 0.05), 0.12);
            }
        }
        return new AudioClip("MusicFight", s.Finish(0.75f), Synth.Rate);
    }

    /// <summary>The match-end drum roll: faster and louder tom hits, then a big hit with a cymbal, about 3.4 s.</summary>
    public static AudioClip DrumRoll()
    {
        var s = new Synth(3.4, loop: false);
        double t = 0;
        int i = 0;
        while (t < 1.6)
        {
            double k = t / 1.6;
            s.Mix(t, Tom(i % 2 == 0 ? 150 : 135, 0.09), 0.25 + 0.55 * k);
            s.Mix(t, Snare(s), 0.08 + 0.2 * k);
            t += 0.13 - 0.095 * k;
            i++;
        }
        s.Mix(1.7, Kick(110, 40, 0.25), 1.0);
        s.Mix(1.7, Tom(95, 0.3), 0.6);
        s.Mix(1.7, Crash(s), 0.45);
        return new AudioClip("鼓", s.Finish(0.85f), Synth.Rate);
    }

    /// <summary>The button click: a short falling blip, 70 ms.</summary>
    public static AudioClip Button()
    {
        var s = new Synth(0.08, loop: false);
        double phase = 0;
        s.Mix(0, Synth.Render(0.07, t =>
        {
            phase += 2 * Math.PI * (900 + 600 * Math.Exp(-t / 0.012)) / Synth.Rate;
            return Synth.Env(t, 0.0015, 0.045, 0.025, 0.015) * (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase));
        }));
        return new AudioClip("BTsoud", s.Finish(0.6f), Synth.Rate);
    }

    /// <summary>The placement pop: a quick rising bubble with a bell partial, 180 ms.</summary>
    public static AudioClip Add()
    {
        var s = new Synth(0.2, loop: false);
        double phase = 0;
        s.Mix(0, Synth.Render(0.18, t =>
        {
            phase += 2 * Math.PI * (480 * Math.Pow(2.3, Math.Min(t / 0.06, 1))) / Synth.Rate;
            return Synth.Env(t, 0.003, 0.12, 0.06, 0.05) * (Math.Sin(phase + 0.8 * Math.Sin(2 * phase)) + 0.25 * Math.Sin(3 * phase));
        }));
        return new AudioClip("ADD", s.Finish(0.7f), Synth.Rate);
    }

    /// <summary>The tap thump: a falling low body and a soft noise transient, 300 ms.</summary>
    public static AudioClip Hit()
    {
        var s = new Synth(0.32, loop: false);
        s.Mix(0, Kick(150, 50, 0.08), 1.0);
        var noise = Synth.Render(0.08, _ => s.Noise());
        Synth.LowPass(noise, 1500);
        for (int i = 0; i < noise.Length; i++) noise[i] *= (float)Synth.Env(i / (double)Synth.Rate, 0.001, 0.04, 0.04, 0.015);
        s.Mix(0, noise, 1.2);
        return new AudioClip("Hit", s.Finish(0.85f), Synth.Rate);
    }

    /// <summary>Writes a clip as a 16-bit mono WAV file (for listening to the recipes).</summary>
    public static void WriteWav(AudioClip clip, string path)
    {
        var pcm = clip.ToPcm16();
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var v in pcm) w.Write(v);
    }

    /// <summary>Every distinct sound of the game: the registry's in its order, then the fighters', the impacts' and the effects'.</summary>
    public static IEnumerable<AudioClip> AllClips()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in Registry)
        {
            var c = r.Make();
            if (seen.Add(c.name)) yield return c;
        }
        foreach (var w in worldClips)
            if (seen.Add(w.Value.name)) yield return w.Value;
    }

    /// <summary>Writes every distinct sound of the game into <paramref name="directory"/> as NAME.wav; returns the paths.</summary>
    public static List<string> ExportAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var paths = new List<string>();
        foreach (var clip in AllClips())
        {
            var p = Path.Combine(directory, clip.name + ".wav");
            WriteWav(clip, p);
            paths.Add(p);
        }
        return paths;
    }
}
