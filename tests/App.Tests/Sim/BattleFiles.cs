namespace Tumblewar.App.Tests.Sim;

/// <summary>The example battle files of the repository's battles/ folder.</summary>
public static class BattleFiles
{
    /// <summary>The full path of battles/<paramref name="name"/>, found above the test assembly's folder.</summary>
    public static string Path(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = System.IO.Path.Combine(d.FullName, "battles", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("battles/" + name + " not found above " + AppContext.BaseDirectory);
    }
}
