using System.Net.Sockets;
using System.Text;
using Trazalia.Platform;

namespace Trazalia.Desktop.Location;

/// <summary>
/// The desktop's device position: gpsd's JSON watch stream when gpsd answers, else a fixed
/// position from the settings, else location counts as switched off. gpsd's reports are read on a
/// background thread; each reading is published whole (a boxed, never-changed value swapped in one
/// write), so the main thread never sees half of one. No call waits on the network: the check
/// answers from the last probe and a start connects on the session's own thread. Nothing here
/// throws into the application.
/// </summary>
public sealed class DesktopLocationService : ILocationService, IDisposable
{
    public const string DefaultHost = "localhost";
    public const int DefaultPort = 2947;

    private const string WatchCommand = "?WATCH={\"enable\":true,\"json\":true}\n";
    private const int MaxLineLength = 64 * 1024;
    private const int NotYetKnown = 0;
    private const int Answered = 1;
    private const int Silent = 2;
    private static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(2);

    private readonly string? host;
    private readonly int port;
    private readonly (float Latitude, float Longitude)? fixedPosition;
    private readonly TimeSpan connectTimeout;
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock gate = new();
    private object? lastReading;
    private int status = (int)LocationStatus.Stopped;
    private Socket? socket;
    private volatile Thread? worker;
    private volatile bool disposed;
    // gpsd's answer to the last finished connection attempt: NotYetKnown, Answered or Silent.
    private volatile int gpsdState = NotYetKnown;
    private int probing;

    /// <param name="fixedLatitude">Fixed latitude used when gpsd does not answer (both or neither, in range).</param>
    /// <param name="fixedLongitude">Fixed longitude used when gpsd does not answer.</param>
    /// <param name="gpsdHost">Host of gpsd; empty switches the gpsd client off.</param>
    /// <param name="gpsdPort">Port of gpsd.</param>
    /// <param name="connectTimeout">How long a connection to gpsd may take (default half a second).</param>
    public DesktopLocationService(double? fixedLatitude = null, double? fixedLongitude = null, string gpsdHost = DefaultHost,
        int gpsdPort = DefaultPort, TimeSpan? connectTimeout = null)
    {
        this.connectTimeout = connectTimeout ?? DefaultConnectTimeout;
        if (fixedLatitude is { } lat && fixedLongitude is { } lon && double.IsFinite(lat) && double.IsFinite(lon)
            && Math.Abs(lat) <= 90 && Math.Abs(lon) <= 180)
            fixedPosition = ((float)lat, (float)lon);
        if (!string.IsNullOrWhiteSpace(gpsdHost) && gpsdPort is > 0 and <= 65535)
        {
            host = gpsdHost;
            port = gpsdPort;
        }
        Probe();
    }

    /// <summary>
    /// True with a fixed position, while a gpsd session runs, or when gpsd accepted the last probe.
    /// The probe runs off the calling thread: each read answers from the last probe and starts the
    /// next one, so the main thread never waits on the network and a gpsd that appears or goes away
    /// is seen by the following check.
    /// </summary>
    public bool IsEnabledByUser
    {
        get
        {
            if (disposed)
                return false;
            var running = worker is { IsAlive: true };
            if (!running)
                Probe();
            return fixedPosition is not null || running || gpsdState == Answered;
        }
    }

    public LocationStatus Status => (LocationStatus)Volatile.Read(ref status);

    public LocationReading LastData => Volatile.Read(ref lastReading) is LocationReading reading ? reading : default;

    /// <summary>
    /// Opens a gpsd session unless one is running, and returns at once: the session connects on its
    /// own thread and is initialising until its first fix. When gpsd does not answer, the fixed
    /// position is running, and with neither the service has failed. A fixed position is taken at
    /// once when the last probe found no gpsd. gpsd reports every fix, so the accuracy and
    /// distance wishes change nothing here.
    /// </summary>
    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        lock (gate)
        {
            if (disposed || worker is { IsAlive: true })
                return;
            if (host is null || (fixedPosition is not null && gpsdState == Silent))
            {
                UseFixedPositionOrFail();
                return;
            }
            SetStatus(LocationStatus.Initializing);
            var thread = new Thread(Session) { IsBackground = true, Name = "gpsd" };
            worker = thread;
            thread.Start();
        }
    }

    /// <summary>Closes the gpsd session and waits for its thread to end.</summary>
    public void Dispose()
    {
        Socket? open;
        Thread? thread;
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            stopping.Cancel();
            open = socket;
            socket = null;
            thread = worker;
        }
        if (open is not null)
            Close(open);
        thread?.Join(StopTimeout);
        SetStatus(LocationStatus.Stopped);
    }

    // A shutdown first wakes the blocked read and lets gpsd see an orderly end of the session.
    private static void Close(Socket open)
    {
        try
        {
            open.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The connection had already broken or been closed: there is no session left to end.
        }
        open.Dispose();
    }

    // Caller holds the gate.
    private void UseFixedPositionOrFail()
    {
        if (fixedPosition is { } p)
        {
            Publish(new LocationReading(p.Latitude, p.Longitude, 0, 0, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0));
            SetStatus(LocationStatus.Running);
        }
        else
        {
            SetStatus(LocationStatus.Failed);
        }
    }

    // One probe at a time, on the thread pool; a probe only connects and closes.
    private void Probe()
    {
        if (host is null || Interlocked.Exchange(ref probing, 1) == 1)
            return;
        _ = Task.Run(async () =>
        {
            try
            {
                using var probe = await ConnectAsync().ConfigureAwait(false);
                gpsdState = probe is null ? Silent : Answered;
            }
            finally
            {
                Volatile.Write(ref probing, 0);
            }
        });
    }

    // Null when gpsd does not answer in time, the host is no host, or the service is disposed.
    private async Task<Socket?> ConnectAsync()
    {
        var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
            timeout.CancelAfter(connectTimeout);
            await s.ConnectAsync(host!, port, timeout.Token).ConfigureAwait(false);
            return s;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ArgumentException)
        {
            // Out of time or disposed, refused or unreachable, or no valid host name: each means
            // no gpsd, which the null answer tells the caller.
        }
        s.Dispose();
        return null;
    }

    // The session's own thread: connect, then watch until gpsd or the service ends it.
    private void Session()
    {
        var connected = ConnectAsync().GetAwaiter().GetResult();
        gpsdState = connected is null ? Silent : Answered;
        lock (gate)
        {
            if (disposed)
            {
                connected?.Dispose();
                return;
            }
            if (connected is null)
            {
                worker = null;
                UseFixedPositionOrFail();
                return;
            }
            socket = connected;
        }
        Watch(connected);
    }

    private void Watch(Socket s)
    {
        try
        {
            using var stream = new NetworkStream(s, ownsSocket: true);
            stream.Write(Encoding.ASCII.GetBytes(WatchCommand));
            using var reader = new StreamReader(stream, Encoding.UTF8);
            var line = new StringBuilder();
            while (ReadLine(reader, line))
            {
                var kind = GpsdReport.Read(line.ToString(), DateTimeOffset.UtcNow, out var reading);
                if (kind == GpsdLine.Error)
                    return;
                if (kind == GpsdLine.Fix)
                {
                    Publish(reading);
                    SetStatus(LocationStatus.Running);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException)
        {
            // gpsd went away, the service closed the socket, or gpsd sent a line too long to be a
            // report: the session is over either way, and the finally below says so unless disposed.
        }
        finally
        {
            lock (gate)
            {
                if (!disposed)
                {
                    // Over from here, though the thread has a step left: the next start opens a new session.
                    worker = null;
                    socket = null;
                    SetStatus(LocationStatus.Failed);
                }
            }
            s.Dispose();
        }
    }

    // One line of the stream without its line end; false when gpsd closed the connection.
    private static bool ReadLine(StreamReader reader, StringBuilder line)
    {
        line.Clear();
        while (true)
        {
            var c = reader.Read();
            if (c < 0)
                return false;
            if (c == '\n')
                return true;
            if (c != '\r')
                line.Append((char)c);
            if (line.Length > MaxLineLength)
                throw new InvalidDataException("gpsd sent a line longer than " + MaxLineLength + " characters.");
        }
    }

    private void Publish(LocationReading reading) => Volatile.Write(ref lastReading, reading);

    private void SetStatus(LocationStatus value) => Volatile.Write(ref status, (int)value);
}
