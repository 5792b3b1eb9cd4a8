using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tumblewar.Engine;

namespace Tumblewar.App;

/// <summary>
/// Options and arguments of the command line with their own value checks. A value an option refuses gives one line,
/// "NAME needs WHAT, got 'VALUE'", so every command words its faults the same way.
/// </summary>
internal static class OptionValues
{
    /// <summary>Reads one value; false when the text is not one.</summary>
    public delegate bool TryParse<T>(string text, out T value);

    /// <summary>The most physics threads a battle may ask for: more only queue for the same cores.</summary>
    public const int MaxThreads = 64;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>An option of one value read by <paramref name="parse"/>; <paramref name="needs"/> says what it takes.</summary>
    public static Option<T> Of<T>(string name, string helpName, string description, string needs, TryParse<T> parse, T? defaultValue = default, bool hasDefault = false)
    {
        var o = new Option<T>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r => Read(r, name, needs, parse),
        };
        if (hasDefault) o.DefaultValueFactory = _ => defaultValue!;
        return o;
    }

    /// <summary>An argument of one value read by <paramref name="parse"/>.</summary>
    public static Argument<T> Argument<T>(string name, string description, string needs, TryParse<T> parse, ArgumentArity arity)
        => new(name) { Description = description, Arity = arity, CustomParser = r => Read(r, name, needs, parse) };

    static T Read<T>(ArgumentResult r, string name, string needs, TryParse<T> parse)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (parse(text, out var value)) return value;
        r.AddError($"{name} needs {needs}, got '{text}'");
        return default!;
    }

    /// <summary>
    /// Adds a check of how the options go together; it is left out while an option lacks its value, since the parser
    /// reports that fault only when no check of the command found one.
    /// </summary>
    public static void Check(Command command, Action<CommandResult> check)
        => command.Validators.Add(r =>
        {
            foreach (var child in r.Children)
                if (child is OptionResult { Tokens.Count: 0, Implicit: false } o && o.Option.Arity.MinimumNumberOfValues > 0) return;
            check(r);
        });

    /// <summary>An on/off option.</summary>
    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> Whole(string name, string description, int min, int max, int? defaultValue = null)
        => Of(name, "N", description, WholeNeeds(min, max), (string s, out int n) => TryWhole(s, min, max, out n), defaultValue ?? 0, defaultValue is not null);

    /// <summary>What a whole-number option takes, in words.</summary>
    public static string WholeNeeds(int min, int max) => max == int.MaxValue ? $"a whole number above {min - 1}" : $"a whole number from {min} to {max}";

    /// <summary>Reads a whole number from <paramref name="min"/> to <paramref name="max"/> (digits only).</summary>
    public static bool TryWhole(string s, int min, int max, out int n)
        => int.TryParse(s, NumberStyles.None, Inv, out n) && n >= min && n <= max;

    /// <summary>A finite number with <paramref name="accept"/> as its range check.</summary>
    public static Option<float> Number(string name, string helpName, string description, string needs, Func<float, bool> accept, float? defaultValue = null)
        => Of(name, helpName, description, needs, (string s, out float f) => float.TryParse(s, NumberStyles.Float, Inv, out f) && float.IsFinite(f) && accept(f), defaultValue ?? 0f, defaultValue is not null);

    /// <summary>One of the <paramref name="names"/>, compared exactly; absent unless given.</summary>
    public static Option<string?> OneOf(string name, string description, IEnumerable<string> names)
    {
        var choices = new List<(string, string)>();
        foreach (var n in names) choices.Add((n, n));
        return Of<string?>(name, "NAME", description, Names(choices, ", ", " or "), (string s, out string? v) => TryChoice(choices, s, out v));
    }

    /// <summary>Any text that is not empty (a file or folder name).</summary>
    public static Option<string?> Text(string name, string helpName, string description)
        => Of<string?>(name, helpName, description, "a name that is not empty", TryNonEmpty);

    /// <summary>Reads text that is not empty or blank.</summary>
    public static bool TryNonEmpty(string s, out string? value)
    {
        value = s;
        return !string.IsNullOrWhiteSpace(s);
    }

    /// <summary>The name of a PNG file to write.</summary>
    public static Option<string?> Png(string name, string description)
        => Of<string?>(name, "PATH.png", description, "a .png file name", (string s, out string? v) =>
        {
            v = s;
            return s.Length > 4 && s.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
        });

    /// <summary>A window size WIDTHxHEIGHT in pixels.</summary>
    public static Option<(int Width, int Height)?> Size(string name, string description, int minWidth, int minHeight)
    {
        string needs = minWidth == minHeight ? $"WIDTHxHEIGHT in pixels ({minWidth} to 8192 each)" : $"WIDTHxHEIGHT ({minWidth}x{minHeight} to 8192x8192)";
        return Of<(int, int)?>(name, "WIDTHxHEIGHT", description, needs, (string s, out (int, int)? size) =>
        {
            size = null;
            var parts = s.Split('x');
            if (parts.Length != 2 || !TryWhole(parts[0], minWidth, 8192, out var w) || !TryWhole(parts[1], minHeight, 8192, out var h)) return false;
            size = (w, h);
            return true;
        });
    }

    /// <summary>One of a few named values.</summary>
    public static Option<T> Choice<T>(string name, string description, IReadOnlyList<(string Name, T Value)> choices, T defaultValue)
        => Of(name, Names(choices, "|"), description, Names(choices, ", ", " or "), (string s, out T v) => TryChoice(choices, s, out v), defaultValue, true);

    /// <summary>A comma-separated list of values, each read by <paramref name="item"/>; the message names the first bad item.</summary>
    public static Option<T[]> List<T>(string name, string helpName, string description, string needsItem, TryParse<T> item, T[] defaultValue)
    {
        var o = new Option<T[]>(name)
        {
            Description = description,
            HelpName = helpName,
            DefaultValueFactory = _ => defaultValue,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                var parts = text.Split(',');
                var values = new T[parts.Length];
                for (int i = 0; i < parts.Length; i++)
                {
                    if (item(parts[i], out values[i])) continue;
                    r.AddError($"{name} needs a comma-separated list of {needsItem}, got '{parts[i]}'");
                    return [];
                }
                return values;
            },
        };
        return o;
    }

    /// <summary>Reads one of the named values, compared exactly.</summary>
    public static bool TryChoice<T>(IReadOnlyList<(string Name, T Value)> choices, string s, out T value)
    {
        foreach (var (n, v) in choices)
        {
            if (n != s) continue;
            value = v;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The names of the choices joined for help ("a|b") or for a message ("a, b or c").</summary>
    public static string Names<T>(IReadOnlyList<(string Name, T Value)> choices, string separator, string? last = null)
    {
        var names = new List<string>(choices.Count);
        foreach (var (n, _) in choices) names.Add(n);
        if (last is null || names.Count < 2) return string.Join(separator, names);
        return string.Join(separator, names.GetRange(0, names.Count - 1)) + last + names[^1];
    }

    /// <summary>The shadow modes by their command-line names.</summary>
    public static readonly (string, ShadowMode)[] ShadowModes = [("none", ShadowMode.None), ("hard", ShadowMode.Hard), ("soft", ShadowMode.HardAndSoft)];

    /// <summary>What a thread count takes, in words.</summary>
    public static readonly string ThreadsNeeds = $"{WholeNeeds(1, MaxThreads)}, or 'all'";

    /// <summary>
    /// Reads a physics thread count: a whole number from 1 to <see cref="MaxThreads"/>, or "all" for every core
    /// (at most <see cref="MaxThreads"/>).
    /// </summary>
    public static bool TryThreads(string s, out int n)
    {
        if (string.Equals(s.Trim(), "all", StringComparison.OrdinalIgnoreCase))
        {
            n = Math.Min(Environment.ProcessorCount, MaxThreads);
            return true;
        }
        return TryWhole(s.Trim(), 1, MaxThreads, out n);
    }

    /// <summary>The <c>--threads</c> option of the headless commands (the default comes from the environment, else every core).</summary>
    public static Option<int?> Threads(string description)
        => Of<int?>("--threads", "N|all", description, ThreadsNeeds, (string s, out int? n) =>
        {
            bool ok = TryThreads(s, out var v);
            n = v;
            return ok;
        });

    /// <summary>
    /// The thread count that <see cref="PhysicsWorld.ThreadsVariable"/> sets, or null when it is not set; a bad value
    /// stops the command with a message naming the variable.
    /// </summary>
    public static int? ThreadsFromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable(PhysicsWorld.ThreadsVariable);
        if (string.IsNullOrEmpty(v)) return null;
        if (TryThreads(v, out var n)) return n;
        throw new UsageException($"{PhysicsWorld.ThreadsVariable} needs {ThreadsNeeds}, got '{v}'");
    }
}
