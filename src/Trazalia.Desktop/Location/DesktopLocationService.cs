using System.Net.Sockets;
using System.Text;
using Trazalia.Platform;

namespace Trazalia.Desktop.Location;

/// <summary>
/// The desktop's device position: gpsd's JSON watch stream when gpsd answers, else a fixed
/// position from the settings, else location counts as switched off. gpsd's reports are read on a
/// background thread; each reading is published whole (a boxed, never-changed value swapped in one
/// write), so the main thread never sees half of one. Nothing here throws into the application.
/// </summary>
public sealed class DesktopLocationService : ILocationService, IDisposable
{
    public const string DefaultHost = "localhost";
    public const int DefaultPort = 2947;

    private const string WatchCommand = "?WATCH={\"enable\":true,\"json\":true}\n";
    private const int MaxLineLength = 64 * 1024;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(2);

    private readonly string? host;
    private readonly int port;
    private readonly (float Latitude, float Longitude)? fixedPosition;
    private readonly Lock gate = new();
    private object? lastReading;
    private int status = (int)LocationStatus.Stopped;
    private Socket? socket;
    private volatile Thread? worker;
    private bool disposed;

    /// <param name="fixedLatitude">Fixed latitude used when gpsd does not answer (both or neither, in range).</param>
    /// <param name="fixedLongitude">Fixed longitude used when gpsd does not answer.</param>
    /// <param name="gpsdHost">Host of gpsd; empty switches the gpsd client off.</param>
    /// <param name="gpsdPort">Port of gpsd.</param>
    public DesktopLocationService(double? fixedLatitude = null, double? fixedLongitude = null, string gpsdHost = DefaultHost, int gpsdPort = DefaultPort)
    {
        if (fixedLatitude is { } lat && fixedLongitude is { } lon && double.IsFinite(lat) && double.IsFinite(lon)
            && Math.Abs(lat) <= 90 && Math.Abs(lon) <= 180)
            fixedPosition = ((float)lat, (float)lon);
        if (!string.IsNullOrWhiteSpace(gpsdHost) && gpsdPort is > 0 and <= 65535)
        {
            host = gpsdHost;
            port = gpsdPort;
        }
    }

    /// <summary>True with a fixed position, while a gpsd session runs, or when gpsd accepts a connection now.</summary>
    public bool IsEnabledByUser
    {
        get
        {
            if (fixedPosition is not null || worker is { IsAlive: true })
                return true;
            lock (gate)
                if (disposed)
                    return false;
            using var probe = Connect();
            return probe is not null;
        }
    }

    public LocationStatus Status => (LocationStatus)Volatile.Read(ref status);

    public LocationReading LastData => Volatile.Read(ref lastReading) is LocationReading reading ? reading : default;

    /// <summary>
    /// Opens a gpsd session (initialising until its first fix) unless one is running; without gpsd
    /// the fixed position is running at once, and with neither the service has failed. gpsd reports
    /// every fix, so the accuracy and distance wishes change nothing here.
    /// </summary>
    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        lock (gate)
        {
            if (disposed || worker is { IsAlive: true })
                return;
            var connected = Connect();
            if (connected is null)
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
                return;
            }
            socket = connected;
            SetStatus(LocationStatus.Initializing);
            var thread = new Thread(() => Watch(connected)) { IsBackground = true, Name = "gpsd" };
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
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        open.Dispose();
    }

    private Socket? Connect()
    {
        if (host is null)
            return null;
        var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            using var timeout = new CancellationTokenSource(ConnectTimeout);
            s.ConnectAsync(host, port, timeout.Token).AsTask().Wait();
            return s;
        }
        catch (AggregateException)
        {
        }
        catch (SocketException)
        {
        }
        s.Dispose();
        return null;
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
        catch (IOException)
        {
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (InvalidDataException)
        {
        }
        finally
        {
            lock (gate)
            {
                if (!disposed)
                {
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
