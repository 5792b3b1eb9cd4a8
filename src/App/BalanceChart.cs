/*
 * Turns a filled BalanceTable into one picture and keeps no state between calls. One strength
 * order places the rows, columns, cell texts and tick labels, so all of them must come from the
 * same list. The table is only read, so its battles have to be added beforehand.
 */
using System.Globalization;
using ScottPlot;

namespace Tumblewar.App;

/// <summary>The heatmap of a balance table: the win rate of each row's type against each column's, strongest per price first.</summary>
internal static class BalanceChart
{
    /// <summary>Writes the heatmap of <paramref name="table"/> as a PNG at <paramref name="path"/>.</summary>
    public static void Write(BalanceTable table, int budget, string path)
    {
        var order = table.ByStrength();
        var strength = table.Strength();
        int n = order.Count;
        var data = new double[n, n];
        // A type against itself and a pair that never met (a null win rate) both become NaN, which
        // is drawn grey and gets no number.
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                data[i, j] = i != j && table.WinRate(order[i], order[j]) is double w ? w : double.NaN;

        var plot = new Plot();
        var map = plot.Add.Heatmap(data);
        map.Colormap = new ScottPlot.Colormaps.Balance();
        // The fixed range keeps 0.5 at the middle of the colour scale, whatever rates this run
        // happened to give.
        map.ManualRange = new ScottPlot.Range(0, 1);
        map.NaNCellColor = Colors.LightGray;
        var bar = plot.Add.ColorBar(map);
        bar.Label = "win rate";
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                if (double.IsNaN(data[i, j])) continue;
                // The heatmap draws row 0 at the top while y grows upwards, hence n - 1 - i: with
                // three types, row 0 sits at y = 2. The row labels below are reversed for the same
                // reason.
                var label = plot.Add.Text((data[i, j] * 100).ToString("0", CultureInfo.InvariantCulture), j, n - 1 - i);
                label.LabelFontSize = 11;
                label.LabelAlignment = Alignment.MiddleCenter;
                label.LabelFontColor = Math.Abs(data[i, j] - 0.5) > 0.3 ? Colors.White : Colors.Black;
            }
        var positions = Enumerable.Range(0, n).Select(i => (double)i).ToArray();
        var columns = order.ToArray();
        var rows = order.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t} ({strength[t]:0.00})")).Reverse().ToArray();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(positions, columns);
        plot.Axes.Bottom.TickLabelStyle.Rotation = 90;
        plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleLeft;
        plot.Axes.Bottom.MinimumSize = 170;
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(positions, rows);
        plot.Axes.Margins(0, 0);
        plot.Title(string.Create(CultureInfo.InvariantCulture, $"Win rate of the row's type, {budget} a side"));
        plot.XLabel("against");
        plot.YLabel("type (strength per price)");
        // Each type adds 34 pixels both ways: ten types give an image 760 wide and 600 high.
        int size = 260 + 34 * n;
        plot.SavePng(path, size + 160, size);
    }
}
