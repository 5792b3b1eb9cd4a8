using Tumblewar.Engine;

namespace Tumblewar.Game;

// What each weapon sounds like at the attack moment.
public static partial class SoundRecipes
{
    // A swish: noise through a resonant band whose centre rises from `low` by `rise` Hz and falls back over `sweep`
    // seconds; `damping` from 0.3 (whistling, a thin blade) to 1 (broad, a club).
    static float[] Swish(Synth s, double low, double rise, double sweep, double damping, double seconds)
    {
        var n = Synth.Band(s.NoiseVoice(seconds), t => low + rise * Math.Sin(Math.PI * Math.Min(t / sweep, 1)), damping);
        return Synth.Shape(n, t => Synth.Env(t, sweep * 0.3, sweep * 0.6, seconds - sweep * 0.6));
    }

    /// <summary>A sword's cut: a fast, whistling swish with the faint ring of the edge, 260 ms.</summary>
    public static AudioClip Blade()
    {
        var s = new Synth(0.26, loop: false);
        s.Mix(0, Swish(s, 900, 3300, 0.2, 0.32, 0.25));
        s.Mix(0.07, Synth.Ring([3150, 4720, 6010], [0.09, 0.07, 0.05], 0.18), 0.05);
        return new AudioClip("Blade", s.Finish(0.6f), Synth.Rate);
    }

    /// <summary>An axe's chop: a slower, heavier swish over a low whoosh, 360 ms.</summary>
    public static AudioClip AxeSwing()
    {
        var s = new Synth(0.36, loop: false);
        s.Mix(0, Swish(s, 320, 1400, 0.3, 0.5, 0.35));
        s.Mix(0, Swish(s, 120, 260, 0.3, 0.9, 0.35), 1.4);
        return new AudioClip("Axe", s.Finish(0.62f), Synth.Rate);
    }

    /// <summary>A club's swing: a thick, low, broad whoosh, 340 ms.</summary>
    public static AudioClip ClubSwing()
    {
        var s = new Synth(0.34, loop: false);
        var w = Swish(s, 180, 620, 0.3, 0.95, 0.33);
        Synth.LowPass(w, 1500);
        s.Mix(0, w);
        return new AudioClip("Club", s.Finish(0.62f), Synth.Rate);
    }

    /// <summary>A spear's thrust: a short swish that rises sharply and stops, 170 ms.</summary>
    public static AudioClip Thrust()
    {
        var s = new Synth(0.17, loop: false);
        var n = Synth.Band(s.NoiseVoice(0.16), t => 700 + 2100 * Math.Min(t / 0.09, 1), 0.45);
        s.Mix(0, Synth.Shape(n, t => Synth.Env(t, 0.02, 0.09, 0.06)));
        s.Mix(0.085, Tom(320, 0.02), 0.25);
        return new AudioClip("Thrust", s.Finish(0.6f), Synth.Rate);
    }

    /// <summary>A bow's release: the string's twang and the arrow's quick hiss away, 420 ms.</summary>
    public static AudioClip BowRelease()
    {
        var s = new Synth(0.42, loop: false);
        var twang = s.Pluck(104, 0.4, 0.11);
        Synth.LowPass(twang, 2400);
        s.Mix(0, twang);
        s.Mix(0, Tom(210, 0.02), 0.3);
        var whip = Synth.Band(s.NoiseVoice(0.08), t => 2200 + 2000 * t / 0.08, 0.4);
        s.Mix(0.01, Synth.Shape(whip, t => Synth.Env(t, 0.01, 0.03, 0.04)), 0.25);
        return new AudioClip("Bow", s.Finish(0.62f), Synth.Rate);
    }

    /// <summary>A throw: a short grunt and the whoosh of the arm, 300 ms.</summary>
    public static AudioClip Throw()
    {
        var s = new Synth(0.3, loop: false);
        s.Mix(0.03, Swish(s, 380, 1500, 0.22, 0.6, 0.26));
        s.Mix(0, Grunt(165, 140, 560, 1350, 0.11), 0.35);
        return new AudioClip("Throw", s.Finish(0.6f), Synth.Rate);
    }

    /// <summary>A heave of a boulder: a strained low grunt and a slow heavy whoosh, 520 ms.</summary>
    public static AudioClip Heave()
    {
        var s = new Synth(0.52, loop: false);
        s.Mix(0.08, Swish(s, 170, 650, 0.4, 0.8, 0.44), 1.2);
        s.Mix(0, Grunt(120, 100, 450, 900, 0.26), 0.4);
        return new AudioClip("Heave", s.Finish(0.62f), Synth.Rate);
    }

    /// <summary>A shotgun's blast: a broad bang over a low boom, then the pump's two clicks, 680 ms.</summary>
    public static AudioClip ShotgunBlast()
    {
        var s = new Synth(0.68, loop: false);
        s.Mix(0, Thump(s, 3800, 0.05, 0.35), 1.0);
        s.Mix(0, Synth.Drop(120, 45, 0.035, 0.38, 0.1), 0.9);
        s.Mix(0.01, Thump(s, 700, 0.16, 0.4), 0.5);
        s.Mix(0.46, Hiss(s, 1800, 0.006, 0.04), 0.22);
        s.Mix(0.46, Tom(900, 0.012), 0.08);
        s.Mix(0.56, Hiss(s, 1500, 0.008, 0.05), 0.26);
        s.Mix(0.56, Tom(700, 0.015), 0.1);
        return new AudioClip("Shotgun", s.Finish(0.82f), Synth.Rate);
    }

    /// <summary>A revolver's shot: a sharp crack with a short body and tail, 380 ms.</summary>
    public static AudioClip RevolverShot()
    {
        var s = new Synth(0.38, loop: false);
        s.Mix(0, Hiss(s, 1800, 0.012, 0.1), 1.0);
        s.Mix(0, Synth.Drop(240, 90, 0.015, 0.16, 0.035), 0.7);
        s.Mix(0.005, Thump(s, 1600, 0.1, 0.34), 0.3);
        return new AudioClip("Revolver", s.Finish(0.78f), Synth.Rate);
    }

    /// <summary>A cannon's boom: a deep falling thump, a dark blast and a rumble, 1.1 s.</summary>
    public static AudioClip CannonBoom()
    {
        var s = new Synth(1.1, loop: false);
        s.Mix(0, Synth.Drop(85, 32, 0.06, 1.05, 0.3), 1.0);
        s.Mix(0, Thump(s, 900, 0.12, 0.6), 0.9);
        s.Mix(0.02, Thump(s, 220, 0.45, 1.05), 0.9);
        return new AudioClip("Cannon", s.Finish(0.85f), Synth.Rate);
    }

    /// <summary>The human cannonball's launch: a cannon's thump and a rising whistle as the rider flies off, 850 ms.</summary>
    public static AudioClip HumanLaunch()
    {
        var s = new Synth(0.85, loop: false);
        s.Mix(0, Synth.Drop(95, 40, 0.05, 0.4, 0.12), 1.0);
        s.Mix(0, Thump(s, 800, 0.09, 0.3), 0.7);
        double phase = 0;
        s.Mix(0.05, Synth.Render(0.75, t =>
        {
            phase += 2 * Math.PI * (700 + 1500 * t / 0.75 + 25 * Math.Sin(2 * Math.PI * 7 * t)) / Synth.Rate;
            return Synth.Env(t, 0.06, 0.5, 0.2) * Math.Sin(phase);
        }), 0.22);
        return new AudioClip("Launch", s.Finish(0.8f), Synth.Rate);
    }

    /// <summary>A bazooka's launch: a thump and the rocket's hiss climbing away, 780 ms.</summary>
    public static AudioClip BazookaLaunch()
    {
        var s = new Synth(0.78, loop: false);
        s.Mix(0, Synth.Drop(130, 50, 0.03, 0.25, 0.07), 0.8);
        var hiss = Synth.Band(s.NoiseVoice(0.75), t => 500 + 2600 * (1 - Math.Exp(-t / 0.18)), 0.7);
        s.Mix(0.01, Synth.Shape(hiss, t => Synth.Env(t, 0.02, 0.45, 0.28)), 1.0);
        return new AudioClip("Bazooka", s.Finish(0.8f), Synth.Rate);
    }

    // Noise between `low` and `high` Hz whose level flutters at random below `rate` Hz around `floor` (by `depth` times
    // the slow noise), rising over `attack` and dying over the last `release` seconds: a fizz, a roar.
    static float[] Flutter(Synth s, double seconds, double low, double high, double rate, double floor, double depth, double attack, double release)
    {
        var n = s.NoiseVoice(seconds);
        Synth.HighPass(n, low);
        Synth.LowPass(n, high);
        var slow = s.NoiseVoice(seconds);
        Synth.LowPass(slow, rate);
        for (int i = 0; i < n.Length; i++) n[i] *= (float)((floor + depth * slow[i]) * Synth.Env(i / (double)Synth.Rate, attack, seconds - release, release));
        return n;
    }

    /// <summary>A lit fuse: a fizzing hiss with sparks crackling, 550 ms (the bomb goes off half a second after the push).</summary>
    public static AudioClip Fuse()
    {
        var s = new Synth(0.55, loop: false);
        s.Mix(0, Flutter(s, 0.54, 3000, 9000, 25, 0.55, 6, 0.03, 0.1));
        var sparks = s.Crackle(0.5, 45, 10);
        Synth.HighPass(sparks, 1500);
        s.Mix(0.02, sparks, 0.5);
        return new AudioClip("Fuse", s.Finish(0.6f), Synth.Rate);
    }

    /// <summary>A heart sent off: a soft bloop and two rising bell tones, 800 ms.</summary>
    public static AudioClip HeartSend()
    {
        var s = new Synth(0.8, loop: false);
        double phase = 0;
        s.Mix(0, Synth.Render(0.12, t =>
        {
            phase += 2 * Math.PI * (320 + 380 * t / 0.12) / Synth.Rate;
            return Synth.Env(t, 0.005, 0.06, 0.05, 0.05) * Math.Sin(phase);
        }), 0.5);
        s.Mix(0.04, Chime(Synth.Hz(E5 + 12), 0.25, 0.7), 0.3);
        s.Mix(0.13, Chime(Synth.Hz(E5 + 19), 0.3, 0.65), 0.3);
        return new AudioClip("Heart", s.Finish(0.6f), Synth.Rate);
    }

    // A short bell: a sine with a bright decaying overtone of frequency modulation.
    static float[] Chime(double f, double decay, double seconds) => Synth.Render(seconds, t =>
        Synth.Env(t, 0.003, seconds - 0.08, 0.08, decay) * Math.Sin(2 * Math.PI * f * t + 1.2 * Math.Exp(-t / 0.08) * Math.Sin(2 * Math.PI * 2 * f * t)));

    /// <summary>A spell cast: a quick shimmering arpeggio over a rising whoosh and sparkles, 950 ms.</summary>
    public static AudioClip Spell()
    {
        var s = new Synth(0.95, loop: false);
        var rise = Synth.Band(s.NoiseVoice(0.7), t => 400 + 1800 * t / 0.7, 0.6);
        s.Mix(0, Synth.Shape(rise, t => Synth.Env(t, 0.25, 0.45, 0.25)), 0.6);
        int[] notes = [E5 - 12, E5 - 8, E5 - 5, E5, E5 + 4, E5 + 7];
        for (int i = 0; i < notes.Length; i++) s.Mix(0.05 + 0.045 * i, Chime(Synth.Hz(notes[i]), 0.22, 0.6), 0.2);
        var sparkle = s.Crackle(0.8, 80, 0.5);
        Synth.HighPass(sparkle, 5000);
        s.Mix(0.1, sparkle, 0.35);
        return new AudioClip("Spell", s.Finish(0.6f), Synth.Rate);
    }

    /// <summary>A vacuum's suction: a motor humming and its fan whining up to speed under a rushing of air, 1.1 s.</summary>
    public static AudioClip Vacuum()
    {
        var s = new Synth(1.1, loop: false);
        double phase = 0, fan = 0;
        s.Mix(0, Synth.Render(1.08, t =>
        {
            double spin = 1 - Math.Exp(-t / 0.15);
            phase += 2 * Math.PI * (110 + 80 * spin) / Synth.Rate;
            fan += 2 * Math.PI * (650 + 850 * spin + 12 * Math.Sin(2 * Math.PI * 5 * t)) / Synth.Rate;
            double v = 0;
            for (int n = 1; n <= 9; n++) v += Math.Sin(n * phase) / n;
            return Synth.Env(t, 0.1, 0.8, 0.25) * (v + 0.5 * Math.Sin(fan));
        }), 0.3);
        var air = Synth.Band(s.NoiseVoice(1.08), t => 1200 + 700 * (1 - Math.Exp(-t / 0.2)), 0.9);
        s.Mix(0, Synth.Shape(air, t => Synth.Env(t, 0.12, 0.78, 0.25)), 1.0);
        return new AudioClip("Vacuum", s.Finish(0.6f), Synth.Rate);
    }

    /// <summary>A trowel's scrape across mortar and its tap on the brick, 400 ms.</summary>
    public static AudioClip Trowel()
    {
        var s = new Synth(0.4, loop: false);
        var scrape = Synth.Band(s.NoiseVoice(0.28), _ => 2900, 0.5);
        s.Mix(0, Synth.Shape(scrape, t => (0.45 + 0.55 * Math.Abs(Math.Sin(2 * Math.PI * 31 * t))) * Synth.Env(t, 0.02, 0.2, 0.07)));
        s.Mix(0.27, Tom(430, 0.025), 0.5);
        s.Mix(0.27, Hiss(s, 2000, 0.006, 0.04), 0.3);
        return new AudioClip("Trowel", s.Finish(0.6f), Synth.Rate);
    }

    /// <summary>A wheelbarrow sent rolling: the rattle of its wheel and frame over a low rumble, with a squeak, 780 ms.</summary>
    public static AudioClip Wheelbarrow()
    {
        var s = new Synth(0.78, loop: false);
        double t = 0;
        while (t < 0.62)
        {
            s.Mix(t, Tom(220 + 260 * s.Random01(), 0.015 + 0.015 * s.Random01()), 0.35 * (1 - 0.6 * t / 0.62));
            t += 0.04 + 0.035 * s.Random01();
        }
        var rumble = s.NoiseVoice(0.75);
        Synth.LowPass(rumble, 260);
        s.Mix(0, Synth.Shape(rumble, x => Synth.Env(x, 0.03, 0.5, 0.22)), 2.0);
        double phase = 0;
        s.Mix(0.08, Synth.Render(0.3, x =>
        {
            phase += 2 * Math.PI * (1700 + 160 * Math.Sin(2 * Math.PI * 9 * x)) / Synth.Rate;
            return Synth.Env(x, 0.04, 0.18, 0.08) * Math.Sin(phase);
        }), 0.06);
        return new AudioClip("Wheelbarrow", s.Finish(0.6f), Synth.Rate);
    }

    /// <summary>A flamethrower's burst: a whoomph catching into a fluttering roar with crackles, 950 ms.</summary>
    public static AudioClip Flame()
    {
        var s = new Synth(0.95, loop: false);
        s.Mix(0, Flutter(s, 0.92, 110, 1300, 14, 0.7, 8, 0.07, 0.2));
        s.Mix(0, Synth.Drop(95, 50, 0.08, 0.35, 0.12), 0.35);
        var crackle = s.Crackle(0.85, 30, 3);
        Synth.HighPass(crackle, 1200);
        s.Mix(0.05, crackle, 0.3);
        return new AudioClip("Flame", s.Finish(0.62f), Synth.Rate);
    }

    /// <summary>A shield bash: a broad low swing ending in a wooden thud, 330 ms.</summary>
    public static AudioClip ShieldBash()
    {
        var s = new Synth(0.33, loop: false);
        s.Mix(0, Swish(s, 240, 700, 0.18, 0.85, 0.2));
        s.Mix(0.16, Tom(140, 0.06), 0.8);
        s.Mix(0.16, Thump(s, 1800, 0.015, 0.06), 0.5);
        return new AudioClip("ShieldBash", s.Finish(0.62f), Synth.Rate);
    }
}
