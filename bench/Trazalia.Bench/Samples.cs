/*
 * Collects measurements in the order they arrive and works out the statistics on demand, giving 0
 * for an empty run.
 */
namespace Trazalia.Bench;

/// <summary>A run of measurements of one quantity, with the order statistics the report prints.</summary>
public sealed class Samples
{
    private readonly List<double> values = [];

    public Samples(int capacity = 0) => values.Capacity = capacity;

    public int Count => values.Count;

    public void Add(double value) => values.Add(value);

    public double Median => Percentile(50);

    public double P99 => Percentile(99);

    public double Max => values.Count == 0 ? 0 : values.Max();

    public double Min => values.Count == 0 ? 0 : values.Min();

    public double Mean => values.Count == 0 ? 0 : values.Average();

    /// <summary>Nearest-rank percentile.</summary>
    public double Percentile(double p)
    {
        if (values.Count == 0)
            return 0;
        // Sorts a copy, so the list keeps its arrival order.
        var sorted = values.Order().ToArray();
        // With 5 values the median has rank ceil(2.5) = 3, index 2; with 600 it is index 299, the
        // lower middle one.
        var rank = (int)Math.Ceiling(p / 100 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
