/*
 * Adds a summary column that takes one percentile, chosen by the constructor argument, from a
 * benchmark's result statistics and prints it in milliseconds.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace MeritPk.Benchmarks.Desktop;

/// <summary>A percentile of the measured iterations; with one frame an iteration, of the frame times.</summary>
internal sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => $"P{percentile}";
    public string ColumnName => $"P{percentile}";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => $"{percentile}th percentile of the frame times";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // A case without a report or without results has no statistics, so its cell reads NA and
        // the rest of the table still prints.
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        if (statistics is null) return "NA";
        double nanoseconds = statistics.Percentiles.Percentile(percentile);
        // BenchmarkDotNet keeps times in nanoseconds, so a percentile of 16,700,000 prints as
        // "16.700 ms".
        return $"{nanoseconds / 1_000_000:0.000} ms";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
