/*
 * Checks how the app starts positioning, waits for it and reports the outcome, first with a fake
 * service whose status the tests set, then with the real desktop service. Time in the fake cases
 * is simulated: frames of Dt seconds are stepped and no real waiting takes place. The last two
 * tests use SilentGpsd, where a connection attempt hangs, and measure real time with a Stopwatch.
 * Whenever no position was obtained, the coordinates are a pair of zeros.
 */
using System.Diagnostics;
using Trazalia.Desktop.Location;
using Trazalia.Platform;

namespace Trazalia.Tests;

public class LocationTests
{
    /// <summary>
    /// Twenty frames make one simulated second. The checks stay a few frames away from each limit,
    /// so rounding in the summed time cannot tip them.
    /// </summary>
    private const float Dt = 0.05f;
    private const string TimedOut = "Error de posicionamiento, timed out.";
    private const string Failure = "Error de posicionamiento, fallo en la obtención de coordenadas.";
    private const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    /// <summary>
    /// These fractions are exact in binary (42.5625 is 42 + 9/16), so the text expected in the log
    /// and the coordinates has no rounding digits.
    /// </summary>
    private static readonly LocationReading Reading = new(42.5625f, -8.8125f, 31.5f, 4.25f, 1797588005.5);

    private static TestApp App(bool enabled, LocationStatus status)
    {
        var app = new TestApp();
        app.Location.IsEnabledByUser = enabled;
        app.Location.Status = status;
        app.Location.LastData = Reading;
        return app;
    }

    private static bool Logged(TestApp app, string prefix) => app.Log.Lines.Any(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void SwitchedOffShowsNothingAndSendsZeroCoordinates()
    {
        var app = App(enabled: false, LocationStatus.Running);
        // 500 frames are 25 seconds, past the twenty-second limit, so a late time-out message
        // would show up here.
        app.Step(500, Dt);

        Assert.Empty(app.Messages);
        Assert.Equal(0, app.Location.Starts);
        Assert.False(app.M.NavegacionActiva);
        Assert.Equal(("0", "0"), app.M.Coordenadas());
    }

    [Fact]
    public void ReadyDuringTheSeventhSecondEndsAfterSevenWaitsWithThePosition()
    {
        var app = App(enabled: true, LocationStatus.Initializing);
        app.Step(130, Dt);
        Assert.Equal(1, app.Location.Starts);
        Assert.Equal((0f, 10f), app.Location.StartedWith);
        app.Location.Status = LocationStatus.Running;

        // 130 + 9 frames are 6.95 s: the service has been ready since 6.5 s, yet nothing changes,
        // because the status is looked at once per second. Three more frames reach 7.10 s and pass
        // the seventh check.
        app.Step(9, Dt);
        Assert.False(app.M.NavegacionActiva);
        Assert.False(Logged(app, "Location: "));

        app.Step(3, Dt);
        Assert.True(app.M.NavegacionActiva);
        Assert.Empty(app.Messages);
        Assert.Equal(("42,5625", "-8,8125"), app.M.Coordenadas());
        Assert.Contains(app.Log.Lines, l => l.Text == "Location: 42,5625 -8,8125 31,5 4,25 1797588005,5");
    }

    [Fact]
    public void NeverReadyGivesTheTimedOutMessageAfterTwentySeconds()
    {
        var app = App(enabled: true, LocationStatus.Initializing);
        // 396 frames are 19.8 s, just short of the limit, and ten more reach 20.3 s. The 400 after
        // that show that the message is not repeated.
        app.Step(396, Dt);
        Assert.Empty(app.Messages);

        app.Step(10, Dt);
        Assert.Equal(("Información", TimedOut), app.Messages.Single());
        Assert.False(app.M.NavegacionActiva);
        Assert.Equal(("0", "0"), app.M.Coordenadas());

        app.Step(400, Dt);
        Assert.Single(app.Messages);
    }

    [Fact]
    public void FailedServiceGivesTheFailureMessageAtEveryRun()
    {
        var app = App(enabled: true, LocationStatus.Running);
        app.Step();
        Assert.True(app.M.NavegacionActiva);

        // The failure is noticed only when positioning runs again: pausing says nothing, resuming
        // gives the message and drops the active state reached before.
        app.Location.Status = LocationStatus.Failed;
        app.Scene.ReportPause(true);
        app.Step();
        Assert.Empty(app.Messages);

        app.Scene.ReportPause(false);
        app.Step();
        Assert.False(app.M.NavegacionActiva);
        Assert.Equal(("Información", Failure), app.Messages.Single());
        Assert.Contains(app.Log.Lines, l => l.Text == "Unable to determine device location");

        app.M.Posicionamiento();
        app.Step();
        Assert.Equal([("Información", Failure), ("Información", Failure)], app.Messages);
        Assert.False(app.M.NavegacionActiva);
        Assert.Equal(("0", "0"), app.M.Coordenadas());
        // One start each for the first frame, the resume and the direct call.
        Assert.Equal(3, app.Location.Starts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PermissionIsRequestedOnlyWhenNotHeld(bool held)
    {
        var app = App(enabled: false, LocationStatus.Stopped);
        if (held)
            app.Permissions.Granted.Add(FineLocation);

        // Ten frames, so a request repeated in each frame would be seen.
        app.Step(10);

        Assert.Equal(held ? [] : [FineLocation], app.Permissions.Requested);
    }

    [Fact]
    public void AGpsdThatNeverAnswersGivesWayToTheFixedPositionAfterTheConnectTimeOut()
    {
        using var gpsd = new SilentGpsd();
        using var service = new DesktopLocationService(40.4168, -3.7038, "127.0.0.1", gpsd.Port, TimeSpan.FromMilliseconds(200));
        service.Start(0, 10);
        // Start returns while the connection is still being tried; the fixed position takes over
        // only after the 200 ms time-out. The ten-second bound below keeps a broken service from
        // hanging the test.
        Assert.Equal(LocationStatus.Initializing, service.Status);

        var waited = Stopwatch.StartNew();
        while (service.Status == LocationStatus.Initializing && waited.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(10);

        Assert.Equal(LocationStatus.Running, service.Status);
        Assert.Equal(40.4168f, service.LastData.Latitude);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFrameNeverWaitsOnTheNetworkForTheDesktopLocation(bool fixedPosition)
    {
        using var gpsd = new SilentGpsd();
        // The five-second connect time-out is well above the two seconds allowed per frame, so a
        // frame that waited for the connection would fail the test.
        using var service = new DesktopLocationService(fixedPosition ? 40.4168 : null, fixedPosition ? -3.7038 : null,
            "127.0.0.1", gpsd.Port, connectTimeout: TimeSpan.FromSeconds(5));
        var app = new TestApp(location: service);
        var slowest = TimeSpan.Zero;

        for (var i = 0; i < 60; i++)
        {
            // Frames 19, 39 and 59 follow a pause and resume, so positioning is run again several
            // times and not just at the start.
            if (i % 20 == 19)
            {
                app.Scene.ReportPause(true);
                app.Scene.ReportPause(false);
            }
            var frame = Stopwatch.StartNew();
            app.Step(1, Dt);
            slowest = TimeSpan.FromTicks(Math.Max(slowest.Ticks, frame.Elapsed.Ticks));
        }

        // With a fixed position the check says yes and the start goes to gpsd, which never answers.
        Assert.Equal(fixedPosition ? LocationStatus.Initializing : LocationStatus.Stopped, service.Status);
        Assert.True(slowest < TimeSpan.FromSeconds(2), $"a frame took {slowest.TotalMilliseconds} ms");
    }
}
