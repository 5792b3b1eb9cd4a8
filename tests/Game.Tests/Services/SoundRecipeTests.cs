/*
 * Checks the generated sounds by measuring their samples instead of comparing them with stored
 * audio. The registry's sounds are looked up by name and tested for level, offset and clean edges,
 * with separate rules for loops and one-shots. The fighter sounds come from their own method and
 * get a shorter check, and the export test reads a written WAV file back byte by byte.
 */
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Services;

public sealed class SoundRecipeTests
{
    /// <summary>
    /// One theory case runs per name, so a sound added to the registry needs an entry here to have
    /// its samples checked.
    /// </summary>
    public static TheoryData<string> Names => new() { "MusicMenu", "BTsoud", "ADD", "Hit", "MusicFight", "鼓" };

    /// <summary>
    /// Single throws when a name is missing or occurs twice, so each test works on exactly one
    /// recipe.
    /// </summary>
    static SoundRecipe Recipe(string name) => SoundRecipes.Registry.Single(r => r.Name == name);

    [Fact]
    public void Registry_holds_every_sound_name_with_the_fight_music_fifth()
    {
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
        var steps = new float[s.Length - 1];
        for (int i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]));
            peak = Math.Max(peak, Math.Abs(s[i]));
            sumSq += s[i] * s[i];
            sum += s[i];
            if (i > 0) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        }
        // The upper bound leaves headroom below full scale, and the lower one rejects a sound that
        // is nearly silent.
        Assert.InRange(peak, 0.5f, 0.9f);
        // The root mean square measures overall loudness, which a single high peak can't raise
        // much.
        Assert.True(Math.Sqrt(sumSq / s.Length) > 0.05, "too quiet");
        Array.Sort(steps);
        // Takes the 99th percentile of the sorted steps, for example index 990 of 1000, so a few
        // sharp attacks don't loosen the seam limit.
        float typicalStep = steps[(int)(steps.Length * 0.99)];
        if (r.Loop)
        {
            // Seamless: the jump from the last sample back to the first is no larger than an ordinary step.
            Assert.InRange(clip.length, 3f, 12f);
            Assert.True(Math.Abs(s[0] - s[^1]) <= typicalStep, $"seam {Math.Abs(s[0] - s[^1])} > {typicalStep}");
            // A mean away from zero would be a constant offset in the loop.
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

    [Fact]
    public void Fighter_sounds_are_short_and_start_and_end_at_rest()
    {
        // Both variants are joined and repeated clips dropped. Distinct keeps the order of first
        // appearance, which the expected names rely on.
        var clips = SoundRecipes.FighterSounds(true).Concat(SoundRecipes.FighterSounds(false)).Distinct().ToList();
        Assert.Equal(new[] { "Swing", "Hurt", "Clang", "Knock" }, clips.Select(c => c.name));
        foreach (var c in clips)
        {
            var s = c.Samples;
            Assert.InRange(c.length, 0.1f, 0.6f);
            Assert.InRange(s.Max(Math.Abs), 0.5f, 0.9f);
            Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, c.name);
            Assert.All(s, v => Assert.True(float.IsFinite(v)));
        }
    }

    [Fact]
    public void Export_writes_a_readable_wav_per_sound()
    {
        // The random suffix gives each run its own folder, so parallel runs don't collide and the
        // final delete removes only this test's files.
        var dir = Path.Combine(Path.GetTempPath(), "tw-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = SoundRecipes.ExportAll(dir);
            Assert.Equal(6, paths.Count);
            var bytes = File.ReadAllBytes(Path.Combine(dir, "BTsoud.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // In the 44-byte WAV header the sample rate is at offset 24 and the size of the sample
            // data at offset 40.
            Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
            // Each sample takes two bytes. Registry entry 1 is "BTsoud", the same sound as the
            // file read above.
            Assert.Equal(SoundRecipes.Registry[1].Make().Samples.Length * 2, bytes.Length - 44);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
