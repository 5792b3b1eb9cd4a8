/*
 * Exercises the synthesised sound clips as raw sample data. The first theory covers the clips in
 * the registry, the second covers the clips AllClips adds after them, and both check sample rate,
 * level, length and the edges where a click could be heard. The facts that follow check which
 * clips a fighter type gets, through a three-entry list whose first entry is the attack. The last
 * test exports the clips to a temporary folder and reads one file back byte by byte. Registry
 * order matters throughout, because clips are also addressed by index.
 */
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Services;

public sealed class SoundRecipeTests
{
    public static TheoryData<string> Names => new() { "MusicMenu", "BTsoud", "ADD", "Hit", "MusicFight", "鼓" };

    /// <summary>
    /// Single throws when a name is missing or registered twice, so a lookup also proves the name
    /// is unique.
    /// </summary>
    static SoundRecipe Recipe(string name) => SoundRecipes.Registry.Single(r => r.Name == name);

    [Fact]
    public void Registry_holds_every_sound_name_with_the_fight_music_fifth()
    {
        // The sequence comparison is order-sensitive. The export test relies on that order when it
        // takes Registry[1] to be BTsoud.
        Assert.Equal(new[] { "MusicMenu", "BTsoud", "ADD", "Hit", "MusicFight", "鼓" }, SoundRecipes.Registry.Select(r => r.Name));
        Assert.Equal("MusicFight", SoundRecipes.Registry[4].Name);
        Assert.Equal(new[] { "MusicMenu", "MusicFight" }, SoundRecipes.Registry.Where(r => r.Loop).Select(r => r.Name));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Clips_are_audible_never_clip_and_start_and_end_without_a_click(string name)
    {
        var r = Recipe(name);
        var clip = r.Make();
        var s = clip.Samples;
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(name, clip.name);
        float peak = 0;
        double sumSq = 0, sum = 0;
        // Holds one entry per neighbouring pair, so it is one shorter than the clip; a clip
        // without samples would already throw here.
        var steps = new float[s.Length - 1];
        for (int i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]));
            peak = Math.Max(peak, Math.Abs(s[i]));
            sumSq += s[i] * s[i];
            sum += s[i];
            if (i > 0) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        }
        Assert.InRange(peak, 0.5f, 0.9f);
        // Root mean square, which the peak check cannot replace: a single 0.5 spike in 22050
        // silent samples has a fine peak but an RMS of only about 0.003.
        Assert.True(Math.Sqrt(sumSq / s.Length) > 0.05, "too quiet");
        Array.Sort(steps);
        // The 99th percentile of the sorted steps, not the maximum, so a few extreme jumps inside
        // the clip cannot loosen the seam limit. A one-second clip has 22049 steps and uses index
        // 21828.
        float typicalStep = steps[(int)(steps.Length * 0.99)];
        if (r.Loop)
        {
            // Seamless: the jump from the last sample back to the first is no larger than an ordinary step.
            Assert.InRange(clip.length, 3f, 12f);
            Assert.True(Math.Abs(s[0] - s[^1]) <= typicalStep, $"seam {Math.Abs(s[0] - s[^1])} > {typicalStep}");
            // The mean must be near zero, because a constant offset would make the level jump
            // whenever the loop is started or stopped.
            Assert.True(Math.Abs(sum / s.Length) < 1e-3, "offset");
            // Starting from silence must not click either.
            Assert.True(Math.Abs(s[0]) < 0.02f, $"first sample {s[0]}");
        }
        else
        {
            Assert.InRange(clip.length, 0.03f, 4f);
            Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, "one-shot must start and end at rest");
        }
    }

    public static TheoryData<string> WorldNames()
    {
        var d = new TheoryData<string>();
        // Skipping Registry.Count entries works only while AllClips lists the registry's clips
        // first; otherwise a registry clip would be held to the rules for world sounds.
        foreach (var c in SoundRecipes.AllClips().Skip(SoundRecipes.Registry.Count)) d.Add(c.name);
        return d;
    }

    [Theory]
    [MemberData(nameof(WorldNames))]
    public void World_sounds_are_short_audible_never_clip_and_start_and_end_at_rest(string name)
    {
        var c = SoundRecipes.AllClips().Single(x => x.name == name);
        var s = c.Samples;
        Assert.Equal(22050, c.SampleRate);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(s.Max(Math.Abs), 0.5f, 0.9f);
        // The loudness floor is 0.03 here, lower than the 0.05 asked of the registry clips.
        Assert.True(Math.Sqrt(s.Average(v => (double)v * v)) > 0.03, "too quiet");
        if (name == "tune")
        {
            // The musician's tune loops while it plays.
            Assert.True(Math.Abs(s[0]) < 0.02f && Math.Abs(s[0] - s[^1]) < 0.05f, "the loop clicks at its seam");
            // Leaves before the length and rest checks, which hold for one-shots only; a loop may
            // end on a nonzero sample as long as it meets its start.
            return;
        }
        Assert.InRange(c.length, 0.1f, 2f);
        Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, "a one-shot must start and end at rest");
    }

    // One fighter type for every weapon kind a player tells apart by ear.
    public static TheoryData<string, string> WeaponKinds => new()
    {
        { "blade", "Sword Man" }, { "axe", "Axe Man" }, { "club", "Club Man" }, { "spear thrust", "Spear Guard" },
        { "bow release", "Archer Man" }, { "throw", "Rock Man" }, { "boulder heave", "Old Man" }, { "shotgun blast", "Shotgun Man" },
        { "revolver shot", "Cowboy" }, { "cannon boom", "Cannon Man" }, { "human cannonball", "Human cannonball" },
        { "bazooka", "Bazooka Man" }, { "fuse", "Bomber Man" }, { "spell", "Wizard" }, { "heart", "Love Girl" },
        { "notes", "Music Man" }, { "vacuum", "Cleaning Man" }, { "trowel", "Wall Man" }, { "wheelbarrow", "Wheelbrow Man" },
        { "flame", "Flamthrower" }, { "shield", "Shield Man" },
    };

    [Fact]
    public void Each_weapon_kind_attacks_with_a_sound_of_its_own()
    {
        // Entry 0 of a fighter's list is the attack sound. The row's label is used only in the
        // failure message.
        var attacks = WeaponKinds.Select(row => ((string)row[0], SoundRecipes.FighterSounds((string)row[1], false)[0].name)).ToList();
        foreach (var (kind, clip) in attacks)
            Assert.True(attacks.Count(a => a.Item2 == clip) == 1, $"the {kind} sounds like another kind ({clip})");
        // Swing is the attack that a type without its own kit falls back to, as Mace Man shows
        // below, so finding it here means a weapon kind lost its kit.
        Assert.DoesNotContain(attacks, a => a.Item2 == "Swing");
    }

    [Fact]
    public void Every_fighter_type_with_a_weapon_has_its_own_sounds_and_others_swing_by_their_material()
    {
        var missing = WeaponRecipes.Names.Where(t => !SoundRecipes.KitTypes.Contains(t)).ToList();
        Assert.True(missing.Count == 0, "no sounds of their own: " + string.Join(", ", missing));
        // The flag changes only the third entry for this type: Clang when true, Knock when false.
        Assert.Equal(new[] { "Swing", "Hurt", "Clang" }, SoundRecipes.FighterSounds("Mace Man", true).Select(c => c.name));
        Assert.Equal(new[] { "Swing", "Hurt", "Knock" }, SoundRecipes.FighterSounds("Mace Man", false).Select(c => c.name));
        // Each type's list has the three entries the damage and impact rules read, the hurt grunt second.
        foreach (var t in SoundRecipes.KitTypes)
        {
            var kit = SoundRecipes.FighterSounds(t, false);
            Assert.Equal(3, kit.Count);
            Assert.Equal("Hurt", kit[1].name);
        }
    }

    [Fact]
    public void Export_writes_a_readable_wav_per_distinct_sound_with_every_weapon_kind()
    {
        // The random suffix keeps parallel or repeated runs out of each other's folder, which lets
        // the file count below be exact.
        var dir = Path.Combine(Path.GetTempPath(), "tw-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = SoundRecipes.ExportAll(dir);
            var names = paths.Select(Path.GetFileNameWithoutExtension).ToList();
            Assert.Equal(names.Count, names.Distinct().Count());
            // Together with the uniqueness check, this shows that no export overwrote another and
            // that the folder holds no extra wav file.
            Assert.Equal(names.Count, Directory.GetFiles(dir, "*.wav").Length);
            Assert.Equal(SoundRecipes.Registry.Select(r => r.Name), names.Take(SoundRecipes.Registry.Count));
            foreach (var type in SoundRecipes.KitTypes)
                foreach (var clip in SoundRecipes.FighterSounds(type, false))
                    Assert.Contains(clip.name, names);
            foreach (var effect in new[] { "ArrowGround", "SpearGround", "RockGround", "Explosion", "WallBreak", "Balloon", "ShieldCatch" })
                Assert.Contains(effect, names);
            var bytes = File.ReadAllBytes(Path.Combine(dir, "BTsoud.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
            // In this layout the header takes 44 bytes, with the sample rate at offset 24 and the
            // data size at offset 40. Each sample takes two bytes, so 1000 samples would give a
            // data size of 2000 and a file of 2044 bytes.
            Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(SoundRecipes.Registry[1].Make().Samples.Length * 2, bytes.Length - 44);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
