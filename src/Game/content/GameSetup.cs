using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>Start-up of the game in an engine: reads and checks the content, registers the scenes and opens the first.</summary>
public static class GameSetup
{
    /// <summary>
    /// Reads the fighter and level files (a bad file stops here with a message naming the file, the
    /// entry and the problem), registers the scenes and loads the boot scene, then the battle scene.
    /// </summary>
    public static GameContent Install(GameEngine engine, GameOptions? options = null)
    {
        options ??= new GameOptions();
        engine.MakeCurrent();
        var fighters = options.Fighters ?? FighterData.LoadDefault();
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in fighters.Types)
            if (WeaponRecipes.TryGet(t.Name, out _)) known.Add(t.Name);
        var levels = options.Levels ?? LevelData.LoadDefault(Maps.Areas, known);
        if (options.LevelName != "" && !HasLevel(levels, options.LevelName))
            throw new ArgumentException($"no level named '{options.LevelName}' (levels: {string.Join(", ", Names(levels))})", nameof(options));
        if (options.LevelName == "" && !Maps.Areas.ContainsKey(options.MapName))
            throw new ArgumentException($"no map named '{options.MapName}' (maps: {string.Join(", ", Maps.Areas.Keys)})", nameof(options));
        SoundRecipes.Prepare();
        var content = new GameContent(options, fighters, levels);
        engine.SetService(content);
        engine.Scenes.Register(Scenes.Boot, Scenes.BuildBoot);
        engine.Scenes.Register(Scenes.Battle, Scenes.BuildBattle);
        engine.Scenes.LoadScene(Scenes.Boot);
        // Until the menus exist, the boot scene hands straight over to the battle.
        engine.Scenes.LoadScene(Scenes.Battle);
        return content;
    }

    static bool HasLevel(IReadOnlyList<LevelInfo> levels, string name)
    {
        foreach (var l in levels) if (l.Name == name) return true;
        return false;
    }

    static IEnumerable<string> Names(IReadOnlyList<LevelInfo> levels)
    {
        foreach (var l in levels) yield return l.Name;
    }
}
