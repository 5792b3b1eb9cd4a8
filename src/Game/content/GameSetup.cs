using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>Start-up of the game in an engine: reads and checks the content, registers the scenes and opens the first.</summary>
public static class GameSetup
{
    /// <summary>
    /// Reads the fighter and level files (a bad file stops here with a message naming the file, the
    /// entry and the problem), registers the scenes and loads the intro; without
    /// <see cref="GameOptions.Menus"/> the battle scene follows at once.
    /// </summary>
    public static GameContent Install(GameEngine engine, GameOptions? options = null)
    {
        options ??= new GameOptions();
        engine.MakeCurrent();
        // Before anything reads them: a damaged or out-of-range value falls back alone.
        PersistedKeys.Check(engine.Prefs);
        var fighters = options.Fighters ?? FighterData.LoadDefault();
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in fighters.Types)
            if (WeaponRecipes.TryGet(t.Name, out _)) known.Add(t.Name);
        var levels = options.Levels ?? LevelData.LoadDefault(Maps.Areas, known);
        if (options.LevelName != "" && !HasLevel(levels, options.LevelName))
            throw new ArgumentException($"no level named '{options.LevelName}' (levels: {string.Join(", ", Names(levels))})");
        if (options.LevelName == "" && !Maps.Areas.ContainsKey(options.MapName))
            throw new ArgumentException($"no map named '{options.MapName}' (maps: {string.Join(", ", Maps.Areas.Keys)})");
        SoundRecipes.Prepare();
        var content = new GameContent(options, fighters, levels);
        engine.SetService(content);
        engine.Scenes.Register(Scenes.Boot, Scenes.BuildBoot);
        engine.Scenes.Register(Scenes.Splash, Scenes.BuildSplash);
        engine.Scenes.Register(Scenes.Menu, MenuScreen.Build);
        engine.Scenes.Register(Scenes.Battle, Scenes.BuildBattle);
        engine.Scenes.LoadScene(Scenes.Boot);
        // Tests and the headless runner go straight to the battle; the app runs intro, splash, menu.
        if (!options.Menus) engine.Scenes.LoadScene(Scenes.Battle);
        return content;
    }

    /// <summary>
    /// Places <paramref name="perTeam"/> fighters of each team in rows on their placement areas, cycling
    /// through the placeable types (a quick line-up for looking at the battle; the adventure places "bleu" only).
    /// </summary>
    public static void PlaceLineUp(GameEngine engine, int perTeam)
    {
        engine.MakeCurrent();
        var m = GameObject.Find("manage")?.GetComponent<Manage>() ?? throw new InvalidOperationException("the battle scene is not loaded");
        var types = new List<string>();
        foreach (var t in GameContent.Of(engine)!.Fighters.Types)
            if (WeaponRecipes.TryGet(t.Name, out _)) types.Add(t.Name);
        bool sandbox = m.LevelNameInUse == "";
        for (int i = 0; i < perTeam; i++)
        {
            // Rows of five, the front row nearest the middle of the field; in the adventure the budget decides.
            float back = 2.5f * (i / 5), across = 2.5f * (i % 5) - 5f;
            var red = Maps.RedAreaCentre + new System.Numerics.Vector3(back - 10f, 0f, across);
            var bleu = Maps.BleuAreaCentre + new System.Numerics.Vector3(10f - back, 0f, across);
            if (sandbox) m.PlaceFighter(red, true, types[i % types.Count]);
            m.PlaceFighter(bleu, false, types[(i + 1) % types.Count]);
        }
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
