using Tumblewar.Engine;

namespace Tumblewar.Game;

// The fighters' sounds by type: what each weapon sounds like at the attack moment, the impact of its weapon or
// projectiles, and the hurt grunt every fighter shares.
public static partial class SoundRecipes
{
    /// <summary>One fighter type's own sounds: its attack, and the impact of its weapon or projectiles (null: the clang or knock of its material).</summary>
    sealed record Kit(Lazy<AudioClip> Attack, Lazy<AudioClip>? Impact);

    static readonly Lazy<AudioClip> swing = new(Swing), hurt = new(Hurt), clang = new(Clang), knock = new(Knock), tune = new(Tune),
        blade = new(Blade), axe = new(AxeSwing), club = new(ClubSwing), thrust = new(Thrust), bow = new(BowRelease),
        throwing = new(Throw), heave = new(Heave), shotgun = new(ShotgunBlast), revolver = new(RevolverShot), cannon = new(CannonBoom),
        launch = new(HumanLaunch), bazooka = new(BazookaLaunch), fuse = new(Fuse), heart = new(HeartSend), spell = new(Spell),
        vacuum = new(Vacuum), trowel = new(Trowel), wheelbarrow = new(Wheelbarrow), flame = new(Flame), shieldBash = new(ShieldBash),
        arrowHit = new(ArrowHit), spearHit = new(SpearHit), rockHit = new(RockHit), bulletHit = new(BulletHit), heartHit = new(HeartHit),
        noteHit = new(NoteHit), shieldCatch = new(ShieldCatch), arrowGround = new(ArrowGround), spearGround = new(SpearGround),
        rockGround = new(RockGround), explosion = new(Explosion), wallBreak = new(WallBreak), balloon = new(BalloonInflate);

    // By fighter type name. The flame and the shield are here before their fighters' templates, which pick them up by name.
    static readonly Dictionary<string, Kit> kits = new(StringComparer.Ordinal)
    {
        [FighterTypes.SwordMan] = new(blade, clang),
        [FighterTypes.AxeMan] = new(axe, clang),
        [FighterTypes.ClubMan] = new(club, knock),
        [FighterTypes.SpearGuard] = new(thrust, clang),
        [FighterTypes.ArcherMan] = new(bow, arrowHit),
        [FighterTypes.BombArcher] = new(bow, arrowHit),
        [FighterTypes.BalloonMan] = new(bow, arrowHit),
        [FighterTypes.SpearWoman] = new(throwing, spearHit),
        [FighterTypes.RockMan] = new(throwing, rockHit),
        [FighterTypes.OldMan] = new(heave, rockHit),
        [FighterTypes.ShotgunMan] = new(shotgun, bulletHit),
        [FighterTypes.Cowboy] = new(revolver, bulletHit),
        [FighterTypes.CannonMan] = new(cannon, rockHit),
        [FighterTypes.HumanCannonball] = new(launch, rockHit),
        [FighterTypes.BazookaMan] = new(bazooka, clang),
        [FighterTypes.BomberMan] = new(fuse, knock),
        [FighterTypes.LoveGirl] = new(heart, heartHit),
        [FighterTypes.MusicMan] = new(tune, noteHit),
        [FighterTypes.WheelbrowMan] = new(wheelbarrow, clang),
        [FighterTypes.CleaningMan] = new(vacuum, clang),
        [FighterTypes.Wizard] = new(spell, knock),
        [FighterTypes.WallMan] = new(trowel, knock),
        [FighterTypes.Flamthrower] = new(flame, clang),
        [FighterTypes.ShieldMan] = new(shieldBash, shieldCatch),
    };

    // Every clip of the world besides the registry, in the order the export writes them.
    static readonly Lazy<AudioClip>[] worldClips =
    [
        swing, hurt, clang, knock, tune, blade, axe, club, thrust, bow, throwing, heave, shotgun, revolver, cannon, launch, bazooka,
        fuse, heart, spell, vacuum, trowel, wheelbarrow, flame, shieldBash, arrowHit, spearHit, rockHit, bulletHit, heartHit, noteHit,
        shieldCatch, arrowGround, spearGround, rockGround, explosion, wallBreak, balloon,
    ];

    /// <summary>The type names that have sounds of their own (others swing, and clang or knock).</summary>
    public static IEnumerable<string> KitTypes => kits.Keys;

    /// <summary>
    /// The sounds of fighter type <paramref name="type"/>: [0] its attack, [1] hurt and death, [2] the impact of its
    /// weapon or projectiles. A type without sounds of its own swings, and rings like metal or knocks like wood by
    /// <paramref name="metalWeapon"/>.
    /// </summary>
    public static List<AudioClip> FighterSounds(string type, bool metalWeapon)
    {
        var material = metalWeapon ? clang : knock;
        if (!kits.TryGetValue(type, out var kit)) return [swing.Value, hurt.Value, material.Value];
        return [kit.Attack.Value, hurt.Value, (kit.Impact ?? material).Value];
    }

    /// <summary>The musician's sounds: [0] its looping tune, [1] hurt and death, [2] the icy chime of a note that strikes.</summary>
    public static List<AudioClip> MusicianSounds() => FighterSounds(FighterTypes.MusicMan, false);

    /// <summary>An arrow striking the ground.</summary>
    public static AudioClip ArrowGroundSound => arrowGround.Value;
    /// <summary>A thrown spear striking the ground.</summary>
    public static AudioClip SpearGroundSound => spearGround.Value;
    /// <summary>A stone landing on the ground.</summary>
    public static AudioClip RockGroundSound => rockGround.Value;
    /// <summary>An explosion.</summary>
    public static AudioClip ExplosionSound => explosion.Value;
    /// <summary>A wall breaking into pieces.</summary>
    public static AudioClip WallBreakSound => wallBreak.Value;
    /// <summary>A balloon blowing up over its victim.</summary>
    public static AudioClip BalloonSound => balloon.Value;

    /// <summary>The musician's tune: a plucked two-bar arpeggio at 120 beats per minute (C, G), 4 s, looping.</summary>
    public static AudioClip Tune()
    {
        const double beat = 0.5;
        var s = new Synth(8 * beat, loop: true);
        int[] notes = [C4, E4, G4, C5, B4 - 12, D4, G4, B4];
        for (int i = 0; i < 8; i++) s.Mix(i * beat, Bell(Synth.Hz(notes[i])), 0.3);
        s.Mix(0, Bass(Synth.Hz(C4 - 12), 4 * beat - 0.1, 500), 0.2);
        s.Mix(4 * beat, Bass(Synth.Hz(G4 - 24), 4 * beat - 0.1, 500), 0.2);
        return new AudioClip("tune", s.Finish(0.7f), Synth.Rate);
    }

    /// <summary>A plain swing (fighters without a weapon sound of their own): a band of noise sweeping up and down, 250 ms.</summary>
    public static AudioClip Swing()
    {
        var s = new Synth(0.26, loop: false);
        var noise = Synth.Band(s.NoiseVoice(0.25), t => 500 + 1700 * Math.Sin(Math.PI * Math.Min(t / 0.22, 1)), 0.6);
        s.Mix(0, Synth.Shape(noise, t => Synth.Env(t, 0.04, 0.15, 0.09)));
        return new AudioClip("Swing", s.Finish(0.6f), Synth.Rate);
    }

    /// <summary>A hurt grunt: a falling voiced tone through two vowel formants, 280 ms.</summary>
    public static AudioClip Hurt()
    {
        var s = new Synth(0.3, loop: false);
        s.Mix(0, Grunt(180, 110, 650, 1100, 0.28));
        return new AudioClip("Hurt", s.Finish(0.6f), Synth.Rate);
    }

    // A voiced sound whose pitch glides from f0 to f1 Hz through vowel formants near fa and fb.
    static float[] Grunt(double f0, double f1, double fa, double fb, double seconds)
    {
        double phase = 0;
        return Synth.Render(seconds, t =>
        {
            double f = f0 + (f1 - f0) * t / seconds;
            phase += 2 * Math.PI * f / Synth.Rate;
            double v = 0;
            for (int n = 1; n <= 12; n++)
            {
                double fn = n * f;
                double w = Math.Exp(-Math.Pow((fn - fa) / 180, 2)) + 0.6 * Math.Exp(-Math.Pow((fn - fb) / 220, 2)) + 0.3 / n;
                v += w * Math.Sin(n * phase);
            }
            return Synth.Env(t, 0.015, seconds * 0.65, seconds * 0.35, seconds * 0.43, 0.3) * v;
        });
    }

    /// <summary>A metal weapon's impact: inharmonic ringing partials, 400 ms.</summary>
    public static AudioClip Clang()
    {
        var s = new Synth(0.42, loop: false);
        double[] partials = [820, 1310, 2090, 2870, 3650];
        s.Mix(0, Synth.Render(0.4, t =>
        {
            double v = 0;
            for (int i = 0; i < partials.Length; i++) v += Math.Exp(-t / (0.12 - 0.015 * i)) * Math.Sin(2 * Math.PI * partials[i] * t) / (1 + i * 0.5);
            return Synth.Env(t, 0.001, 0.32, 0.08) * v;
        }));
        return new AudioClip("Clang", s.Finish(0.6f), Synth.Rate);
    }

    /// <summary>A wooden weapon's impact: a dull knock, 200 ms.</summary>
    public static AudioClip Knock()
    {
        var s = new Synth(0.22, loop: false);
        s.Mix(0, Tom(210, 0.04), 0.8);
        s.Mix(0, Thump(s, 2500, 0.008, 0.05), 0.8);
        return new AudioClip("Knock", s.Finish(0.6f), Synth.Rate);
    }

    // A short burst of noise below `cutoff` Hz that dies away with `decay`: the body of a blow.
    static float[] Thump(Synth s, double cutoff, double decay, double seconds)
    {
        var n = s.NoiseVoice(seconds);
        Synth.LowPass(n, cutoff);
        return Synth.Shape(n, t => Synth.Env(t, 0.001, seconds - 0.02, 0.02, decay));
    }

    // The same from above `cutoff` Hz: a crack, a hiss.
    static float[] Hiss(Synth s, double cutoff, double decay, double seconds)
    {
        var n = s.NoiseVoice(seconds);
        Synth.HighPass(n, cutoff);
        return Synth.Shape(n, t => Synth.Env(t, 0.0005, seconds - 0.02, 0.02, decay));
    }
}
