namespace Trazalia.Server.Bench;

/// <summary>What one measured run of an operation gave.</summary>
internal sealed record LoadResult(int Requests, int Failures, string? FirstFailure, double Seconds, double P50, double P99, double Max, TimeSpan ServerCpu)
{
    public double PerSecond => Requests / Seconds;

    /// <summary>Server processor time per answered request, in microseconds: less sensitive to the machine's other load than throughput.</summary>
    public double CpuMicroseconds => Requests == 0 ? 0 : ServerCpu.TotalMicroseconds / Requests;
}
