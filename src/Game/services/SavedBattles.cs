using System.Globalization;
using System.Text;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>A battle file in the saved-battles folder, as the list shows it before it is read.</summary>
/// <param name="Name">The file name without ".json", as the player gave it.</param>
/// <param name="Path">The file's full path.</param>
/// <param name="Written">When the file was last written (UTC).</param>
public sealed record SavedBattleEntry(string Name, string Path, DateTime Written);

/// <summary>A saved battle read from its file: the battle, or the fault that makes it unusable.</summary>
public sealed record SavedBattle(SavedBattleEntry Entry, BattleFile? Battle, BattleFileException? Problem);

/// <summary>
/// The player's saved battles: battle files (the format <c>sim</c> runs) in one folder of the user's data folder,
/// <c>$XDG_DATA_HOME/tumblewar/battles/</c> (<c>~/.local/share/tumblewar/battles/</c> by default; <see cref="FolderVariable"/>
/// points elsewhere). A file is written whole or not at all; every <c>.json</c> file in the folder is listed, newest
/// first, whoever put it there, and one that cannot be used is listed with its fault.
/// </summary>
public sealed class SavedBattles
{
    /// <summary>Environment variable naming another folder for the saved battles (tests use a temporary one).</summary>
    public const string FolderVariable = "TUMBLEWAR_BATTLES";

    /// <summary>The saved files' extension.</summary>
    public const string Extension = ".json";

    /// <summary>The longest name a player may give, in characters.</summary>
    public const int MaxNameLength = 40;

    /// <summary>The most files the list holds: a folder of thousands of files lists its newest ones only.</summary>
    public const int MaxListed = 500;

    /// <summary>Game seconds after which <c>sim</c> stops a saved battle undecided (the window's fight has no limit).</summary>
    public const float TimeLimit = 600f;

    readonly IReadOnlyDictionary<string, MapArea> maps;
    readonly Func<string, bool> knownType;

    /// <summary>The store in <paramref name="folder"/>, reading files against the game's maps and placeable types.</summary>
    public SavedBattles(string folder, IReadOnlyDictionary<string, MapArea> maps, Func<string, bool> knownType)
    {
        Folder = folder;
        this.maps = maps;
        this.knownType = knownType;
    }

    /// <summary>The folder the files are kept in (made on the first save).</summary>
    public string Folder { get; }

    /// <summary>The default folder: $TUMBLEWAR_BATTLES, else $XDG_DATA_HOME/tumblewar/battles, else ~/.local/share/tumblewar/battles.</summary>
    public static string DefaultFolder() => DefaultFolder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The default folder for the environment <paramref name="variable"/> reads and the home folder <paramref name="home"/>.</summary>
    internal static string DefaultFolder(Func<string, string?> variable, string home)
    {
        var env = variable(FolderVariable);
        if (!string.IsNullOrEmpty(env)) return env;
        // As with the configuration folder, a relative $XDG_DATA_HOME is ignored (the base directory rules say so).
        var xdg = variable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "tumblewar", "battles");
    }

    /// <summary>The name a save takes when the player gives none: "战斗" and the local date and time to the second.</summary>
    public static string DefaultName(DateTime localNow) => "战斗 " + localNow.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// True for a character a player may type in a name: letters (with their accents), digits, a space, '-' and '_'. Nothing else, so no
    /// name can hold a path separator, a dot (no "..", no hidden file, no second extension) or a control character.
    /// </summary>
    public static bool NameCharacter(char c)
        => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_'
           || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark;

    /// <summary>
    /// The name as it is saved: trimmed of spaces; null when it is empty, longer than <see cref="MaxNameLength"/>
    /// or holds a character that <see cref="NameCharacter"/> refuses.
    /// </summary>
    public static string? SafeName(string typed)
    {
        var name = typed.Trim(' ');
        if (name.Length == 0 || name.Length > MaxNameLength) return null;
        foreach (var c in name)
            if (!NameCharacter(c)) return null;
        return name;
    }

    /// <summary>The path a safe name saves to.</summary>
    public string PathOf(string safeName) => Path.Combine(Folder, safeName + Extension);

    /// <summary>True when a battle of that safe name is saved already.</summary>
    public bool Exists(string safeName) => File.Exists(PathOf(safeName));

    /// <summary>
    /// Writes <paramref name="battle"/> under <paramref name="safeName"/>, replacing a file of that name: the text goes
    /// to a temporary file beside it, flushed to disk, which is then renamed over the old one, so a crash or a kill
    /// during the save leaves the old file or the new one, never a part. The text is read back through the battle
    /// file's own checks first, so nothing is saved that <c>sim</c> or the list would refuse.
    /// </summary>
    /// <returns>The path written.</returns>
    /// <exception cref="BattleFileException">The battle breaks a rule of battle files (nothing is written).</exception>
    /// <exception cref="IOException">The folder or the file cannot be written (the old file, if any, is unchanged).</exception>
    public string Save(string safeName, BattleFile battle)
    {
        if (SafeName(safeName) != safeName) throw new ArgumentException($"not a safe battle name: {MessageText.Quote(safeName)}", nameof(safeName));
        var text = battle.ToJson();
        var path = PathOf(safeName);
        BattleFile.Parse(text, path, maps, knownType);
        Directory.CreateDirectory(Folder);
        // The temporary name starts with a dot and does not end in ".json": the list never shows a save in progress.
        var tmp = Path.Combine(Folder, "." + safeName + Extension + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(text));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            throw e as IOException ?? new IOException(e.Message, e);
        }
        return path;
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file stays; its name keeps it out of the list.
        }
    }

    /// <summary>
    /// The <c>.json</c> files of the folder, newest first (then by name), at most <see cref="MaxListed"/>; an empty
    /// list when the folder is missing or cannot be read. Nothing is opened here: reading is <see cref="Read"/>'s.
    /// </summary>
    public List<SavedBattleEntry> List()
    {
        var list = new List<SavedBattleEntry>();
        try
        {
            if (!Directory.Exists(Folder)) return list;
            foreach (var path in Directory.EnumerateFileSystemEntries(Folder, "*" + Extension, new EnumerationOptions { IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseSensitive }))
            {
                var name = Path.GetFileName(path);
                // A name such as ".json" or a hidden file is not a save; the match may also find "x.json5" elsewhere.
                if (!name.EndsWith(Extension, StringComparison.Ordinal) || name.StartsWith('.')) continue;
                DateTime written;
                try
                {
                    written = File.GetLastWriteTimeUtc(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    written = DateTime.MinValue;
                }
                list.Add(new SavedBattleEntry(name[..^Extension.Length], path, written));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be read lists what was found before the fault.
        }
        list.Sort((a, b) => b.Written != a.Written ? b.Written.CompareTo(a.Written) : string.CompareOrdinal(a.Name, b.Name));
        if (list.Count > MaxListed) list.RemoveRange(MaxListed, list.Count - MaxListed);
        return list;
    }

    /// <summary>
    /// Reads and checks one listed file. Never throws for what the file holds or is: a folder, a device, a pipe, a link
    /// to one, a file too large, damaged or breaking a rule comes back with its fault and no battle.
    /// </summary>
    public SavedBattle Read(SavedBattleEntry entry)
    {
        if (NotARegularFile(entry.Path) is { } problem) return new SavedBattle(entry, null, problem);
        try
        {
            return new SavedBattle(entry, BattleFile.Load(entry.Path, maps, knownType), null);
        }
        catch (BattleFileException e)
        {
            return new SavedBattle(entry, null, e);
        }
    }

    // Only a regular file with something in it is opened: opening a pipe waits for a writer for ever, and a device,
    // a kernel file or a folder is no save. Every special file reports a length of 0, so an empty length refuses them
    // all without opening them; a link is judged by what it finally points at.
    static BattleFileException? NotARegularFile(string path)
    {
        var shown = MessageText.ShowPath(path);
        try
        {
            if (Directory.Exists(path)) return new BattleFileException($"{shown}: is a folder, not a battle file", BattleFileProblem.Unreadable);
            var info = new FileInfo(path);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
            if (!info.Exists) return new BattleFileException($"{shown}: cannot be read: the file is missing", BattleFileProblem.Unreadable);
            if (info.Length == 0) return new BattleFileException($"{shown}: is empty or not an ordinary file", BattleFileProblem.NotABattle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new BattleFileException($"{shown}: cannot be read: {MessageText.Show(e.Message, MessageText.PathLength)}", BattleFileProblem.Unreadable, inner: e);
        }
        return null;
    }
}
