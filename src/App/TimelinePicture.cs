using ScottPlot;

namespace Tumblewar.App;

/// <summary>Draws a whole battle's timeline as one picture of three panels sharing the game-time axis: the step's cost, the fighters, the bodies.</summary>
internal static class TimelinePicture
{
    /// <summary>Writes the picture of <paramref name="tl"/> (one point per physics step of <paramref name="dt"/> s) to <paramref name="path"/> (PNG).</summary>
    public static void Save(string path, string title, WholeBattleBench.Timeline tl, float dt)
    {
        int n = tl.Count;
        var t = new double[n];
        for (int i = 0; i < n; i++) t[i] = (i + 1) * dt;

        var mp = new Multiplot();
        mp.AddPlots(3);
        var cost = mp.GetPlot(0);
        cost.Title(title);
        Line(cost, t, tl.StepMs, n, "whole step (ms)", Colors.Black);
        Line(cost, t, tl.NativeMs, n, "physics library's step (ms)", Colors.OrangeRed);
        cost.YLabel("ms per step");
        cost.Axes.SetLimitsY(0, Math.Max(1, Percentile(tl.StepMs, n, 0.999) * 1.1));
        cost.ShowLegend(Alignment.UpperRight);

        var fighters = mp.GetPlot(1);
        Line(fighters, t, ToDouble(tl.Live, n), n, "living fighters", Colors.SeaGreen);
        Line(fighters, t, ToDouble(tl.Dead, n), n, "dead fighters", Colors.DimGray);
        fighters.YLabel("fighters");
        fighters.ShowLegend(Alignment.UpperRight);

        var bodies = mp.GetPlot(2);
        Line(bodies, t, ToDouble(tl.Awake, n), n, "awake bodies", Colors.SteelBlue);
        Line(bodies, t, ToDouble(tl.Largest, n), n, "bodies in the largest island", Colors.Crimson);
        Line(bodies, t, ToDouble(tl.Scenery, n), n, "bodies resting as scenery", Colors.DimGray);
        Line(bodies, t, ToDouble(tl.Islands, n), n, "awake islands", Colors.DarkOrange);
        bodies.YLabel("count");
        bodies.XLabel("game seconds");
        bodies.ShowLegend(Alignment.UpperRight);

        foreach (var p in new[] { cost, fighters, bodies }) p.Axes.SetLimitsX(0, n > 0 ? t[^1] : 1);
        mp.SharedAxes.ShareX([cost, fighters, bodies]);
        mp.SavePng(path, 1200, 1100);
    }

    static void Line(Plot plot, double[] x, double[] y, int n, string label, Color color)
    {
        var s = plot.Add.ScatterLine(x[..n], y[..n], color);
        s.LegendText = label;
        s.LineWidth = 1.2f;
    }

    static double[] ToDouble(int[] a, int n)
    {
        var d = new double[n];
        for (int i = 0; i < n; i++) d[i] = a[i];
        return d;
    }

    // The axis stops at the 99.9th percentile: a single stall of the shared machine should not flatten the rest.
    static double Percentile(double[] a, int n, double p)
    {
        var s = a[..n];
        Array.Sort(s);
        return WholeBattleBench.Percentile(s, p);
    }
}
