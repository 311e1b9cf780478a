using System.Globalization;

namespace Bench;

/// <summary>The one line every comparison prints: the project's figure, the reference's, their ratio and the goal.</summary>
public static class Report
{
    /// <summary>Prints the line and tells whether the ratio met the goal (project / reference at most <paramref name="goalRatio"/>).</summary>
    public static bool Ratio(string measure, double project, double reference, string unit, double goalRatio) =>
        Ratio(measure, project, reference, unit, reference > 0 ? project / reference : double.PositiveInfinity, goalRatio);

    /// <summary>As above with the ratio measured apart (the median of paired ratios, which the medians' ratio need not be).</summary>
    public static bool Ratio(string measure, double project, double reference, string unit, double ratio, double goalRatio)
    {
        var met = ratio <= goalRatio;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{measure}: project {project:F2} {unit}, reference {reference:F2} {unit}, ratio {ratio:F2}  goal <= {goalRatio:F2}  {(met ? "met" : "MISSED")}"));
        return met;
    }

    /// <summary>The median of paired ratios: each pair measured side by side, so a load that comes and goes hits both.</summary>
    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN
            : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2]
            : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
