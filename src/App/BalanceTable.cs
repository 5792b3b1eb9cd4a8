using System.Globalization;
using System.Text;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>
/// What a balance run found: for each ordered pair of types the share of the battles the first won against the second
/// (a draw counts a half; a battle stopped by its time limit counts the share of the money still standing on each
/// side), each type's share over all its battles, and its strength per price.
/// </summary>
/// <remarks>
/// Strength per price is a Bradley–Terry fit in which a side's chance grows with its strength times the money it
/// spent: P(a beats b) = s_a·v_a / (s_a·v_a + s_b·v_b). A type at 1 is as strong for its price as the average type
/// (geometric mean); at 2 its money fights twice as hard, so it is too cheap; at 0.5 it is too dear. Each type also
/// plays one drawn battle against an average type, so that a type that won or lost everything gets a finite value.
/// </remarks>
internal sealed class BalanceTable
{
    readonly List<string> types;
    readonly IReadOnlyDictionary<string, int> prices;
    readonly Func<string, int> count;
    // For each battle: the two types, the money each side spent and the first one's score.
    readonly List<(int a, int b, double va, double vb, double score)> games = new();
    readonly double[,] scores, played;

    /// <summary>A table of <paramref name="types"/> whose sides buy <paramref name="count"/>(type) fighters at <paramref name="prices"/>.</summary>
    public BalanceTable(IReadOnlyList<string> types, IReadOnlyDictionary<string, int> prices, Func<string, int> count)
    {
        this.types = [.. types];
        this.prices = prices;
        this.count = count;
        scores = new double[types.Count, types.Count];
        played = new double[types.Count, types.Count];
    }

    /// <summary>The types in the order they were given.</summary>
    public IReadOnlyList<string> Types => types;

    /// <summary>Battles counted.</summary>
    public int Battles => games.Count;

    /// <summary>Battles that ended by their time limit.</summary>
    public int TimeLimits { get; private set; }

    /// <summary>
    /// The "bleu" side's score in a result: 1 for a win, 0 for a loss, a half for a draw and, at the time limit, the
    /// share of the money still standing (<see cref="Teams.Bleu"/> survivors' prices over both sides'; a half when nobody stands).
    /// </summary>
    public double BleuScore(SoakResult r)
    {
        switch (r.Outcome)
        {
            case "bleu wins": return 1;
            case "red wins": return 0;
            case "draw": return 0.5;
        }
        double bleu = 0, red = 0;
        foreach (var s in r.Survivors)
        {
            double v = prices.TryGetValue(s.type, out var p) ? p : 0;
            if (s.team == Teams.Bleu) bleu += v;
            else red += v;
        }
        return bleu + red > 0 ? bleu / (bleu + red) : 0.5;
    }

    /// <summary>Counts one battle of type <paramref name="bleu"/> against <paramref name="red"/>.</summary>
    public void Add(string bleu, string red, SoakResult result)
    {
        int a = types.IndexOf(bleu), b = types.IndexOf(red);
        if (a < 0 || b < 0) throw new ArgumentException($"a battle of types outside the table: {bleu} against {red}");
        double s = BleuScore(result);
        if (result.Outcome == "time limit") TimeLimits++;
        games.Add((a, b, Spent(bleu), Spent(red), s));
        scores[a, b] += s;
        scores[b, a] += 1 - s;
        played[a, b]++;
        played[b, a]++;
    }

    /// <summary>The money one side spends on type <paramref name="type"/>.</summary>
    public double Spent(string type) => (double)count(type) * prices[type];

    /// <summary>The share of its battles against <paramref name="b"/> that <paramref name="a"/> won, or null when they never met.</summary>
    public double? WinRate(string a, string b)
    {
        int i = types.IndexOf(a), j = types.IndexOf(b);
        return played[i, j] > 0 ? scores[i, j] / played[i, j] : null;
    }

    /// <summary>The share of all its battles that <paramref name="a"/> won, or null when it fought none.</summary>
    public double? Overall(string a)
    {
        int i = types.IndexOf(a);
        double s = 0, n = 0;
        for (int j = 0; j < types.Count; j++)
        {
            s += scores[i, j];
            n += played[i, j];
        }
        return n > 0 ? s / n : null;
    }

    /// <summary>Strength per price of every type (the geometric mean is 1), from the fit described on the class.</summary>
    public Dictionary<string, double> Strength()
    {
        int n = types.Count;
        var s = new double[n];
        Array.Fill(s, 1.0);
        var won = new double[n];
        foreach (var g in games)
        {
            won[g.a] += g.score;
            won[g.b] += 1 - g.score;
        }
        // Minorisation–maximisation (Hunter's algorithm for Bradley–Terry) with the money as fixed weights; it climbs
        // the likelihood at every step, and a few hundred steps settle it far below the table's printed precision.
        var below = new double[n];
        for (int step = 0; step < 2000; step++)
        {
            for (int i = 0; i < n; i++) below[i] = 1 / (s[i] + 1); // the drawn battle against an average type
            foreach (var (a, b, va, vb, _) in games)
            {
                double d = s[a] * va + s[b] * vb;
                below[a] += va / d;
                below[b] += vb / d;
            }
            double change = 0;
            for (int i = 0; i < n; i++)
            {
                double next = (won[i] + 0.5) / below[i];
                change = Math.Max(change, Math.Abs(Math.Log(next / s[i])));
                s[i] = next;
            }
            if (change < 1e-9) break;
        }
        double logMean = 0;
        foreach (var v in s) logMean += Math.Log(v) / n;
        var result = new Dictionary<string, double>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++) result[types[i]] = s[i] / Math.Exp(logMean);
        return result;
    }

    /// <summary>The types from the strongest per price to the weakest.</summary>
    public List<string> ByStrength()
    {
        var strength = Strength();
        var order = new List<string>(types);
        order.Sort((x, y) => strength[y].CompareTo(strength[x]) is var c && c != 0 ? c : string.CompareOrdinal(x, y));
        return order;
    }

    /// <summary>
    /// The price at which a type would be about as strong for its price as the average: its price times its strength
    /// per price, rounded to tens (a guide: a team's strength does not grow in proportion to its numbers).
    /// </summary>
    public static int FairPrice(int price, double strength) => Math.Max(10, (int)Math.Round(price * strength / 10, MidpointRounding.AwayFromZero) * 10);

    /// <summary>The printed table: one line per type, strongest per price first, then the win rates of each pair.</summary>
    public string Text()
    {
        var strength = Strength();
        var order = ByStrength();
        var sb = new StringBuilder();
        int width = Math.Max(4, order.Max(t => t.Length));
        sb.Append(CultureInfo.InvariantCulture, $"{"#",3}  {"type".PadRight(width)}  {"price",5}  {"count",5}  {"won",5}  {"strength/price",14}  {"fair price",10}\n");
        for (int k = 0; k < order.Count; k++)
        {
            var t = order[k];
            string won = Overall(t) is double o ? Percent(o) : "-";
            sb.Append(CultureInfo.InvariantCulture, $"{k + 1,3}  {t.PadRight(width)}  {prices[t],5}  {count(t),5}  {won,5}  {strength[t],14:0.00}  {FairPrice(prices[t], strength[t]),10}\n");
        }
        sb.Append("\nwin rate of the row's type against the column's (columns numbered as the rows)\n");
        sb.Append(' ', 3 + 2 + width);
        for (int k = 0; k < order.Count; k++) sb.Append(CultureInfo.InvariantCulture, $"{k + 1,5}");
        sb.Append('\n');
        for (int k = 0; k < order.Count; k++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{k + 1,3}  {order[k].PadRight(width)}");
            foreach (var c in order)
                sb.Append(CultureInfo.InvariantCulture, $"{(c == order[k] ? "·" : WinRate(order[k], c) is double w ? Percent(w) : "-"),5}");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// The table as CSV, a row per type (strongest per price first): its price, fighters a side, money spent, share of
    /// battles won, strength per price, fair price, then its win rate against each type (empty where they never met).
    /// </summary>
    public string Csv()
    {
        var strength = Strength();
        var order = ByStrength();
        var sb = new StringBuilder();
        sb.Append("type,price,count,spent,won,strength_per_price,fair_price");
        foreach (var t in order) sb.Append(",vs ").Append(Field(t));
        sb.Append('\n');
        foreach (var t in order)
        {
            sb.Append(Field(t)).Append(CultureInfo.InvariantCulture, $",{prices[t]},{count(t)},{Spent(t)},{Number(Overall(t))},{strength[t]:0.0000},{FairPrice(prices[t], strength[t])}");
            foreach (var c in order) sb.Append(',').Append(c == t ? "" : Number(WinRate(t, c)));
            sb.Append('\n');
        }
        return sb.ToString();

        static string Number(double? v) => v is double d ? d.ToString("0.0000", CultureInfo.InvariantCulture) : "";
        // Type names hold letters and spaces; a quote or comma would be quoted.
        static string Field(string s) => s.IndexOfAny([',', '"', '\n']) < 0 ? s : "\"" + s.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    static string Percent(double v) => (v * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
}
