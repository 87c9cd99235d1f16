/*
 * Drives DesktopLocationService against a FakeGpsd on the loopback address and checks its status,
 * its last reading and whether it reports itself enabled. A typical test starts the service, takes
 * the session with Accept, sends gpsd lines through the returned client and polls with WaitFor,
 * because the service reacts in its own time. Start has to come before Accept, which passes over
 * connections that send no command and fails after five seconds without a connection. Each test
 * makes its own service, so no state carries over between tests.
 */
using System.Diagnostics;
using Trazalia.Desktop.Location;
using Trazalia.Platform;

namespace Trazalia.Desktop.Tests.Location;

public class GpsdClientTests
{
    // The fake gpsd listens, so a connection is only ever slow, never lost: the default half
    // second is a time a loaded machine does not always keep.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Gives eph 4.25 beside epx 3 and epy 4, which combine to 5, so a reading of 4.25 shows that
    /// eph takes precedence. The coordinates are exact in binary (42.5625 is 42 + 9/16), so they
    /// survive the conversion to float and can be compared with Assert.Equal.
    /// </summary>
    private const string Fix = "{\"class\":\"TPV\",\"device\":\"/dev/ttyACM0\",\"mode\":3,\"time\":\"2026-12-18T10:00:05.000Z\",\"lat\":42.5625,\"lon\":-8.8125,\"alt\":31.5,\"eph\":4.25,\"epx\":3.0,\"epy\":4.0}";

    /// <summary>
    /// Polls about every 5 ms and fails the test after five seconds. A state that comes and goes
    /// between two polls is missed, so wait for states that last.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "condition not reached");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void WatchesGpsdAndIsInitialisingUntilTheFirstFix()
    {
        using var gpsd = new FakeGpsd();
        // Declared after the fake, so it is disposed first and its session ends while the listener
        // still exists.
        using var service = new DesktopLocationService(gpsdHost: "127.0.0.1", gpsdPort: gpsd.Port, connectTimeout: Patience);
        Assert.Equal(LocationStatus.Stopped, service.Status);
        // Becomes true without a Start: the service's own probe of the port has to succeed first,
        // hence the wait.
        WaitFor(() => service.IsEnabledByUser);

        service.Start(0, 10);
        var client = gpsd.Accept();
        Assert.Equal("?WATCH={\"enable\":true,\"json\":true}", client.Command);
        Assert.Equal(LocationStatus.Initializing, service.Status);

        // None of these five lines is a usable position: a device list, a report with mode 1, text
        // that is not JSON, a latitude given as a string, and a satellite report. The session must
        // also survive them, as the real fix follows on the same connection.
        client.Send("{\"class\":\"DEVICES\",\"devices\":[{\"class\":\"DEVICE\",\"path\":\"/dev/ttyACM0\"}]}");
        client.Send("{\"class\":\"TPV\",\"device\":\"/dev/ttyACM0\",\"mode\":1}");
        client.Send("not json at all");
        client.Send("{\"class\":\"TPV\",\"mode\":3,\"lat\":\"x\",\"lon\":1}");
        client.Send("{\"class\":\"SKY\",\"satellites\":[]}");
        // There is no change to wait for here, so the lines get a fixed time to arrive before the
        // status is checked.
        Thread.Sleep(100);
        Assert.Equal(LocationStatus.Initializing, service.Status);

        client.Send(Fix);
        WaitFor(() => service.Status == LocationStatus.Running);
        var r = service.LastData;
        Assert.Equal(42.5625f, r.Latitude);
        Assert.Equal(-8.8125f, r.Longitude);
        Assert.Equal(31.5f, r.Altitude);
        Assert.Equal(4.25f, r.HorizontalAccuracy);
        Assert.Equal(new DateTimeOffset(2026, 12, 18, 10, 0, 5, TimeSpan.Zero).ToUnixTimeSeconds(), r.Timestamp);

        // A second Start during a live session must leave it alone; a new session would show as
        // Initializing.
        service.Start(0, 10);
        Assert.Equal(LocationStatus.Running, service.Status);
    }

    [Fact]
    public void TheCheckIsReadyFromTheStartAndFollowsGpsdComingAndGoing()
    {
        // Not a using declaration, because the fake is disposed halfway through to play gpsd going
        // away.
        var gpsd = new FakeGpsd();
        var port = gpsd.Port;
        using var service = new DesktopLocationService(gpsdHost: "127.0.0.1", gpsdPort: port, connectTimeout: Patience);
        // The first probe leaves with the service, before anything asks.
        gpsd.AcceptAny();
        WaitFor(() => service.IsEnabledByUser);

        gpsd.Dispose();
        WaitFor(() => !service.IsEnabledByUser);

        // Takes the same port again, since the service keeps probing the one it was constructed
        // with.
        using var again = new FakeGpsd(port);
        WaitFor(() => service.IsEnabledByUser);
    }

    /// <summary>
    /// Altitude comes from altMSL before altHAE (12.5, not 60) and is 0 when neither is given.
    /// Horizontal error comes from eph if present, otherwise from epx and epy combined, as sqrt(3²
    /// + 4²) = 5; epy alone gives 6, and no error field gives 0.
    /// </summary>
    [Theory]
    [InlineData("\"mode\":2,\"lat\":1.5,\"lon\":2.5,\"epx\":3.0,\"epy\":4.0", 0f, 5f)]
    [InlineData("\"mode\":3,\"lat\":1.5,\"lon\":2.5,\"altMSL\":12.5,\"altHAE\":60.0,\"eph\":7.5", 12.5f, 7.5f)]
    [InlineData("\"mode\":3,\"lat\":1.5,\"lon\":2.5,\"altHAE\":60.0,\"epy\":6.0", 60f, 6f)]
    [InlineData("\"mode\":2,\"lat\":1.5,\"lon\":2.5", 0f, 0f)]
    public void TakesAltitudeAndHorizontalErrorFromWhatGpsdGives(string fields, float altitude, float accuracy)
    {
        using var gpsd = new FakeGpsd();
        using var service = new DesktopLocationService(gpsdHost: "127.0.0.1", gpsdPort: gpsd.Port, connectTimeout: Patience);
        service.Start(0, 10);
        var client = gpsd.Accept();
        // The report sent below has no time field, so the reading must be stamped from the system
        // clock. Milliseconds are kept as a fraction, so a stamp cut down to whole seconds would
        // fall below this bound.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

        client.Send("{\"class\":\"TPV\"," + fields + "}");
        WaitFor(() => service.Status == LocationStatus.Running);

        var r = service.LastData;
        Assert.Equal((1.5f, 2.5f, altitude, accuracy), (r.Latitude, r.Longitude, r.Altitude, r.HorizontalAccuracy));
        Assert.InRange(r.Timestamp, before, before + 5);
    }

    public enum Drop
    {
        Closed,
        Error,
        /// <summary>
        /// A line that grows past what the service accepts without ever reaching its newline.
        /// </summary>
        EndlessLine,
    }

    [Theory]
    [InlineData(Drop.Closed)]
    [InlineData(Drop.Error)]
    [InlineData(Drop.EndlessLine)]
    public void FailsWhenGpsdDropsAndReconnectsAtTheNextStart(Drop drop)
    {
        using var gpsd = new FakeGpsd();
        using var service = new DesktopLocationService(gpsdHost: "127.0.0.1", gpsdPort: gpsd.Port, connectTimeout: Patience);
        service.Start(0, 10);
        var client = gpsd.Accept();
        client.Send(Fix);
        WaitFor(() => service.Status == LocationStatus.Running);

        switch (drop)
        {
            case Drop.Closed:
                client.Close();
                break;
            case Drop.Error:
                client.Send("{\"class\":\"ERROR\",\"message\":\"Can't perform device activation\"}");
                break;
            case Drop.EndlessLine:
                // SendRaw adds no newline, so the service sees over 70,000 characters of one
                // unfinished line and must give up rather than go on buffering.
                client.SendRaw("{\"class\":\"TPV\",\"tag\":\"" + new string('x', 70_000));
                break;
        }
        WaitFor(() => service.Status == LocationStatus.Failed);
        // A failure keeps the last reading instead of clearing it.
        Assert.Equal(42.5625f, service.LastData.Latitude);

        service.Start(0, 10);
        var again = gpsd.Accept();
        Assert.Equal(LocationStatus.Initializing, service.Status);
        // A different latitude proves that the reading comes from the new session and is not the
        // one kept from before.
        again.Send(Fix.Replace("42.5625", "43.25", StringComparison.Ordinal));
        WaitFor(() => service.Status == LocationStatus.Running);
        Assert.Equal(43.25f, service.LastData.Latitude);
    }

    /// <summary>
    /// A start the moment the failure shows, while the ended session's thread may still be on its
    /// way out, opens a new session rather than being taken for one already running.
    /// </summary>
    [Fact]
    public void AStartTheMomentAFailureShowsConnectsAgain()
    {
        using var gpsd = new FakeGpsd();
        using var service = new DesktopLocationService(gpsdHost: "127.0.0.1", gpsdPort: gpsd.Port, connectTimeout: Patience);
        // Repeated because the outcome depends on thread timing. The Start that ends one round
        // opens the session which the next round accepts; the Start at the top of that round then
        // finds it already under way.
        for (var round = 0; round < 50; round++)
        {
            service.Start(0, 10);
            var client = gpsd.Accept();
            client.Send(Fix);
            WaitFor(() => service.Status == LocationStatus.Running);

            client.Send("{\"class\":\"ERROR\",\"message\":\"Can't perform device activation\"}");
            var watch = Stopwatch.StartNew();
            // Spins without the sleep in WaitFor, so that the next Start falls as close as
            // possible to the moment the failure shows.
            while (service.Status != LocationStatus.Failed)
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the failure did not show");
            service.Start(0, 10);
            Assert.Equal(LocationStatus.Initializing, service.Status);
        }
    }

    /// <summary>
    /// The fixed position counts only when both coordinates are present and in range: a missing
    /// one, a latitude of 95 or a NaN leaves the service switched off, and starting it then ends in
    /// Failed.
    /// </summary>
    [Theory]
    [InlineData(40.4168, -3.7038, true)]
    [InlineData(null, null, false)]
    [InlineData(40.4168, null, false)]
    [InlineData(95.0, -3.7038, false)]
    [InlineData(40.4168, double.NaN, false)]
    public void WithoutGpsdUsesTheFixedPositionOrIsSwitchedOff(double? latitude, double? longitude, bool enabled)
    {
        using var service = new DesktopLocationService(latitude, longitude, "127.0.0.1", FakeGpsd.ClosedPort());
        Assert.Equal(enabled, service.IsEnabledByUser);
        Assert.Equal(LocationStatus.Stopped, service.Status);

        service.Start(0, 10);

        if (enabled)
        {
            WaitFor(() => service.Status == LocationStatus.Running);
            Assert.Equal((40.4168f, -3.7038f), (service.LastData.Latitude, service.LastData.Longitude));
            // gpsd was found missing, so the next start takes the fixed position at once.
            service.Start(0, 10);
            Assert.Equal(LocationStatus.Running, service.Status);
            // The fixed position is stamped with the current time in seconds; the margins allow
            // for a slow run and for rounding.
            Assert.InRange(service.LastData.Timestamp, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        }
        else
        {
            WaitFor(() => service.Status == LocationStatus.Failed);
            Assert.Equal(default, service.LastData);
        }
    }

    [Fact]
    public void GpsdWinsOverTheFixedPosition()
    {
        using var gpsd = new FakeGpsd();
        using var service = new DesktopLocationService(40.4168, -3.7038, "127.0.0.1", gpsd.Port, Patience);
        service.Start(0, 10);
        var client = gpsd.Accept();
        // With a fixed position at hand, the service still waits for gpsd's first fix instead of
        // reporting the fixed one meanwhile.
        Assert.Equal(LocationStatus.Initializing, service.Status);
        client.Send(Fix);
        WaitFor(() => service.Status == LocationStatus.Running);
        Assert.Equal(42.5625f, service.LastData.Latitude);
    }

    [Fact]
    public void DisposeClosesTheSessionAndStopsTheService()
    {
        using var gpsd = new FakeGpsd();
        var service = new DesktopLocationService(gpsdHost: "127.0.0.1", gpsdPort: gpsd.Port, connectTimeout: Patience);
        service.Start(0, 10);
        var client = gpsd.Accept();
        client.Send(Fix);
        WaitFor(() => service.Status == LocationStatus.Running);

        service.Dispose();

        // Null means the service closed its end of the connection; a session left open would make
        // ReadLine throw after its timeout.
        Assert.Null(client.ReadLine());
        Assert.Equal(LocationStatus.Stopped, service.Status);
        Assert.False(service.IsEnabledByUser);
        // Start after Dispose must do nothing, neither throw nor open a session.
        service.Start(0, 10);
        Assert.Equal(LocationStatus.Stopped, service.Status);
    }

    /// <summary>
    /// Checks that a reader on another thread never sees a mix of two readings. Each report ties
    /// its four values to one number: report 1234 has latitude and longitude 12.34, altitude and
    /// error 1234.
    /// </summary>
    [Fact]
    public async Task ReadingsArePublishedWhole()
    {
        using var gpsd = new FakeGpsd();
        using var service = new DesktopLocationService(gpsdHost: "127.0.0.1", gpsdPort: gpsd.Port, connectTimeout: Patience);
        service.Start(0, 10);
        var client = gpsd.Accept();
        const int fixes = 3000;
        var sender = Task.Run(() =>
        {
            for (var i = 1; i <= fixes; i++)
                client.Send(FormattableString.Invariant($"{{\"class\":\"TPV\",\"mode\":3,\"lat\":{i / 100.0},\"lon\":{i / 100.0},\"alt\":{i},\"eph\":{i}}}"));
        });

        var watch = Stopwatch.StartNew();
        // Before the first report LastData is all zeros, which also meets the checks below. The
        // time limit ends the loop if reports are lost, and the final assertion then fails.
        while (service.LastData.Altitude < fixes && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            var r = service.LastData;
            Assert.Equal(r.Latitude, r.Longitude);
            Assert.Equal(r.Altitude, r.HorizontalAccuracy);
            // Rounding undoes the float error of the division by 100, so the latitude can be
            // matched with the altitude.
            Assert.Equal(MathF.Round(r.Latitude * 100), r.Altitude);
        }
        await sender;
        Assert.Equal(fixes, service.LastData.Altitude);
    }
}
