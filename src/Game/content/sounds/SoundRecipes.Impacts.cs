using Tumblewar.Engine;

namespace Tumblewar.Game;

// The impacts the player watches: projectiles into bodies and into the ground, a shield's catch, explosions, a wall
// breaking and a balloon blowing up.
public static partial class SoundRecipes
{
    /// <summary>How a shaft strikes: the thunk of what it struck (pitch, decay, level), the burst of the blow (cutoff, decay, length, level) and the quiver of the shaft after (pitch, decay, level).</summary>
    readonly record struct Strike(double Thunk, double ThunkDecay, double ThunkGain, double Blow, double BlowDecay, double BlowSeconds,
        double BlowGain, double Quiver, double QuiverDecay, double QuiverGain);

    // A shaft (arrow or spear) striking a body or the ground.
    static AudioClip Shaft(string name, double seconds, Strike k, float peak)
    {
        var s = new Synth(seconds, loop: false);
        s.Mix(0, Tom(k.Thunk, k.ThunkDecay), k.ThunkGain);
        s.Mix(0, Thump(s, k.Blow, k.BlowDecay, k.BlowSeconds), k.BlowGain);
        double q = seconds - 0.02;
        // The quiver: a tone wobbling and dying away.
        s.Mix(0.01, Synth.Render(q, t =>
            Synth.Env(t, 0.004, q - 0.04, 0.04, k.QuiverDecay) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 19 * t)) * Math.Sin(2 * Math.PI * k.Quiver * t)), k.QuiverGain);
        return new AudioClip(name, s.Finish(peak), Synth.Rate);
    }

    /// <summary>An arrow into a body: a short thunk and the quiver of the shaft, 230 ms.</summary>
    public static AudioClip ArrowHit() => Shaft("ArrowHit", 0.23, new Strike(190, 0.035, 1.0, 2000, 0.01, 0.05, 0.8, 310, 0.06, 0.18), 0.65f);

    /// <summary>A spear into a body: a deeper thunk and a slower quiver, 320 ms.</summary>
    public static AudioClip SpearHit() => Shaft("SpearHit", 0.32, new Strike(130, 0.05, 1.0, 1400, 0.014, 0.06, 0.8, 210, 0.09, 0.2), 0.65f);

    /// <summary>A stone striking: a heavy thud with grit, 320 ms.</summary>
    public static AudioClip RockHit()
    {
        var s = new Synth(0.32, loop: false);
        s.Mix(0, Tom(95, 0.06), 1.0);
        s.Mix(0, Thump(s, 2400, 0.045, 0.2), 1.0);
        s.Mix(0, Synth.Drop(75, 40, 0.03, 0.25, 0.07), 0.6);
        return new AudioClip("RockHit", s.Finish(0.72f), Synth.Rate);
    }

    /// <summary>A shot striking a body: a punchy smack, 170 ms.</summary>
    public static AudioClip BulletHit()
    {
        var s = new Synth(0.17, loop: false);
        var smack = Synth.Band(s.NoiseVoice(0.12), _ => 1600, 0.8);
        s.Mix(0, Synth.Shape(smack, t => Synth.Env(t, 0.001, 0.08, 0.04, 0.022)), 1.0);
        s.Mix(0, Tom(160, 0.03), 0.6);
        return new AudioClip("BulletHit", s.Finish(0.62f), Synth.Rate);
    }

    /// <summary>A heart striking: a bright rising sparkle of four bell tones, 700 ms.</summary>
    public static AudioClip HeartHit()
    {
        var s = new Synth(0.7, loop: false);
        int[] notes = [C5 + 12, E5 + 12, G5 + 12, C5 + 24];
        for (int i = 0; i < notes.Length; i++) s.Mix(0.05 * i, Chime(Synth.Hz(notes[i]), 0.15, 0.45), 0.25);
        return new AudioClip("HeartHit", s.Finish(0.58f), Synth.Rate);
    }

    /// <summary>A note striking and freezing: an icy glass chime with crackling frost, 700 ms.</summary>
    public static AudioClip NoteHit()
    {
        var s = new Synth(0.7, loop: false);
        // Close pairs of partials beat slowly, which makes the glass shimmer.
        s.Mix(0, Synth.Ring([2637, 2651, 3520, 3534, 4699, 5920], [0.3, 0.3, 0.22, 0.22, 0.15, 0.1], 0.68), 0.8);
        var frost = s.Crackle(0.45, 160, 0.12);
        Synth.HighPass(frost, 4000);
        s.Mix(0.01, frost, 0.45);
        return new AudioClip("NoteHit", s.Finish(0.58f), Synth.Rate);
    }

    /// <summary>A shield catching a projectile: a metal plate's bong over a thud, 700 ms.</summary>
    public static AudioClip ShieldCatch()
    {
        var s = new Synth(0.7, loop: false);
        s.Mix(0, Synth.Ring([380, 905, 1480, 2110, 2790], [0.35, 0.25, 0.17, 0.12, 0.08], 0.68), 1.0);
        s.Mix(0, Tom(120, 0.05), 0.6);
        s.Mix(0, Hiss(s, 2500, 0.004, 0.03), 0.4);
        return new AudioClip("ShieldCatch", s.Finish(0.65f), Synth.Rate);
    }

    /// <summary>An arrow into the ground: a dull thud of earth and a springy quiver of the shaft, 350 ms.</summary>
    public static AudioClip ArrowGround() => Shaft("ArrowGround", 0.35, new Strike(120, 0.03, 0.6, 700, 0.04, 0.15, 1.0, 260, 0.1, 0.3), 0.6f);

    /// <summary>A spear into the ground: a heavier thud and a long, low quiver, 450 ms.</summary>
    public static AudioClip SpearGround() => Shaft("SpearGround", 0.45, new Strike(95, 0.04, 0.7, 600, 0.05, 0.18, 1.0, 170, 0.15, 0.35), 0.62f);

    /// <summary>A stone landing: a deep thud and a little gravel settling, 420 ms.</summary>
    public static AudioClip RockGround()
    {
        var s = new Synth(0.42, loop: false);
        s.Mix(0, Tom(75, 0.08), 1.0);
        s.Mix(0, Thump(s, 900, 0.06, 0.25), 0.9);
        foreach (double at in new[] { 0.08, 0.13, 0.19 }) s.Mix(at, Clack(s, 900 + 900 * s.Random01(), 0.006), 0.3);
        return new AudioClip("RockGround", s.Finish(0.7f), Synth.Rate);
    }

    /// <summary>An explosion: a deep boom, a blast of noise, a rumble and debris crackling down, 1.7 s.</summary>
    public static AudioClip Explosion()
    {
        var s = new Synth(1.7, loop: false);
        s.Mix(0, Synth.Drop(70, 28, 0.08, 1.6, 0.45), 1.0);
        s.Mix(0, Thump(s, 1800, 0.18, 1.3), 1.1);
        s.Mix(0.01, Thump(s, 220, 0.6, 1.65), 1.0);
        var debris = s.Crackle(0.9, 35, 0.35);
        Synth.LowPass(debris, 4000);
        s.Mix(0.15, debris, 0.3);
        return new AudioClip("Explosion", s.Finish(0.85f), Synth.Rate);
    }

    /// <summary>A wall breaking: a crack, then bricks tumbling and knocking over a low rumble, 1.05 s.</summary>
    public static AudioClip WallBreak()
    {
        var s = new Synth(1.05, loop: false);
        s.Mix(0, Thump(s, 3000, 0.03, 0.12), 1.0);
        for (int i = 0; i < 28; i++)
        {
            double u = s.Random01();
            // Most bricks land early; the last ones trickle.
            double at = 0.03 + 0.75 * u * u;
            s.Mix(at, Clack(s, 350 + 900 * s.Random01(), 0.008 + 0.012 * s.Random01()), (0.5 + 0.5 * s.Random01()) * (1 - 0.7 * at));
        }
        var rumble = s.NoiseVoice(1.0);
        Synth.LowPass(rumble, 350);
        s.Mix(0, Synth.Shape(rumble, t => Synth.Env(t, 0.01, 0.3, 0.65, 0.25)), 1.6);
        return new AudioClip("WallBreak", s.Finish(0.75f), Synth.Rate);
    }

    // A brick or a pebble knocking: a short burst of noise ringing around `f` Hz, with no pitch of its own to glide.
    static float[] Clack(Synth s, double f, double decay)
    {
        var n = Synth.Band(s.NoiseVoice(0.08), _ => f, 0.35);
        return Synth.Shape(n, t => Synth.Env(t, 0.0005, 0.05, 0.03, decay));
    }

    /// <summary>A balloon blowing up: a rubbery squeal rising with a rush of air, 560 ms.</summary>
    public static AudioClip BalloonInflate()
    {
        var s = new Synth(0.56, loop: false);
        double phase = 0;
        s.Mix(0, Synth.Render(0.54, t =>
        {
            phase += 2 * Math.PI * (260 + 380 * t / 0.54) / Synth.Rate;
            double rubber = 0.7 + 0.3 * Math.Sin(2 * Math.PI * 23 * t);
            double v = Math.Sin(phase) + 0.45 * Math.Sin(2 * phase) + 0.2 * Math.Sin(3 * phase);
            return Synth.Env(t, 0.03, 0.44, 0.1) * rubber * v;
        }), 0.6);
        s.Mix(0, Hiss(s, 2500, 0.4, 0.54), 0.15);
        return new AudioClip("Balloon", s.Finish(0.58f), Synth.Rate);
    }
}
