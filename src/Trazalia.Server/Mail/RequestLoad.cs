namespace Trazalia.Server.Mail;

/// <summary>
/// The backend's requests in flight, averaged over about a third of a second (sampled every 10 ms),
/// which the outbox's background rounds read to give way: with as many requests in flight on
/// average as <see cref="LocalServicesOptions.OutboxGivesWayAt"/> the processors are what they
/// wait on, and every connection of the outbox but one stops taking mail until they thin out.
/// The one left always goes on, so mail never stops. The average keeps a single pause of the
/// process, which lets requests pile up for a moment, from narrowing the outbox.
/// </summary>
internal sealed class RequestLoad : IDisposable
{
    private static readonly TimeSpan Sampling = TimeSpan.FromMilliseconds(10);
    private const double Weight = 1.0 / 32;
    private readonly int givesWayAt;
    private readonly Timer sampler;
    private int inFlight;
    private double average;

    public RequestLoad(LocalServicesOptions options)
    {
        givesWayAt = options.OutboxGivesWayAt;
        sampler = new Timer(_ => Sample(), null, givesWayAt > 0 ? Sampling : Timeout.InfiniteTimeSpan, Sampling);
    }

    public bool Crowded => givesWayAt > 0 && Volatile.Read(ref average) >= givesWayAt;

    public void Enter() => Interlocked.Increment(ref inFlight);

    public void Leave() => Interlocked.Decrement(ref inFlight);

    public void Dispose() => sampler.Dispose();

    private void Sample()
    {
        var last = Volatile.Read(ref average);
        Volatile.Write(ref average, last + ((Volatile.Read(ref inFlight) - last) * Weight));
    }
}
