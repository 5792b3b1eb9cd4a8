using System.Numerics;
using Tumblewar.Engine;
using Xunit.Abstractions;

namespace Tumblewar.Game.Tests.Battle;

/// <summary>What a big battle sounds like from the battle camera: its mix through the recording backend.</summary>
public sealed class BattleSoundTests(ITestOutputHelper output)
{
    // The melee crowd strikes together in the clash; the mixed one fires, blasts and throws from the first second.
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 6)]
    public void The_first_seconds_of_a_200_v_200_battle_never_clip_and_are_heard_voice_limited(bool meleeOnly, int weaponsHeard)
    {
        using var g = new BattleScene(ui: false);
        g.Tick();
        // In blocks of 20 rows on both areas with the front rows 12 m apart, as the battle benchmark places its crowds.
        var types = WeaponRecipes.Names.Where(t => g.Content.Fighters.Find(t) is { } info && (!meleeOnly || info.Kind == WeaponKind.melee)).ToList();
        const float spacing = 1.8f;
        for (int i = 0; i < 200; i++)
        {
            int col = i / 20, row = i % 20;
            float z = Maps.BleuAreaCentre.Z + (row - 9.5f) * spacing;
            g.M.PlaceFighter(new Vector3(Maps.BleuAreaCentre.X + 10f - col * spacing, 0, z), false, types[i % types.Count]);
            g.M.PlaceFighter(new Vector3(Maps.RedAreaCentre.X - 10f + col * spacing, 0, z), true, types[(i + 1) % types.Count]);
        }
        g.M.Startfigt();
        Assert.True(g.M.Stfight);
        var sys = AudioSystem.Of(g.Engine);
        Assert.NotNull(sys.Listener);
        double start = g.Engine.Time.unscaledTime;
        int most = 0;
        for (int f = 0; f < 8 * 60; f++)
        {
            g.Tick();
            most = Math.Max(most, sys.SoundingWorldVoices);
        }
        var mix = g.Audio.Mix(start, g.Engine.Time.unscaledTime);
        float peak = Math.Max(mix.Left.Max(Math.Abs), mix.Right.Max(Math.Abs));
        double rms = Math.Sqrt(mix.Left.Concat(mix.Right).Average(v => (double)v * v));
        var heard = g.Audio.Log.Where(l => l.StartsWith("play ", StringComparison.Ordinal)).Select(l => l[5..]).ToList();
        var kinds = heard.Distinct().ToList();
        output.WriteLine($"peak {peak:F3} ({20 * Math.Log10(peak):F1} dB), rms {rms:F3} ({20 * Math.Log10(rms):F1} dB), {heard.Count} voices started, most at once {mix.MostVoices} ({most} in the world), sounds: {string.Join(" ", kinds)}");
        Assert.True(peak < 1f, $"the mix reaches {peak}");
        Assert.True(most <= sys.MaxWorldVoices && most >= sys.MaxWorldVoices / 2, $"{most} world voices at once");
        // The world voices at most, with the fight music and a few interface sounds beside them.
        Assert.InRange(mix.MostVoices, 1, sys.MaxWorldVoices + 4);
        // The fight is heard over the music (which alone would give its clip's level at its volume, through the pan law's
        // centre): weapons of many kinds and the fighters' grunts.
        var music = audiomanage.instance!.getsound("MusicFight")!;
        double musicRms = Math.Sqrt(music.clip!.Samples.Average(v => (double)v * v)) * music.volume * PanLaw.Levels(0f).left;
        Assert.True(rms > 1.25 * musicRms, $"the battle is hardly heard over the music: rms {rms}, the music's {musicRms}");
        Assert.Contains("Hurt", kinds);
        Assert.True(kinds.Count(k => SoundRecipes.KitTypes.Any(t => SoundRecipes.FighterSounds(t, false)[0].name == k)) >= weaponsHeard, "too few weapons heard: " + string.Join(" ", kinds));
    }
}
