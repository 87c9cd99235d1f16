/*
 * Implements the platform interfaces in memory, so that a scene can run without a device. Calls
 * that would reach the user or the system are recorded in public collections for a test to
 * inspect, while state the application reads, such as permissions, location or camera frames, is
 * set by the test. A callback handed to a dialog, picker or gallery pick stays pending until the
 * test runs it: a dialog's through PressOk, the others straight from their recorded entry. TestApp
 * passes one instance of each service to the scene and exposes most of them as properties.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia.Tests;

/// <summary>Message, date and time dialogs recorded instead of shown; "OK" pressed by the test.</summary>
public sealed class RecordingDialogs : INativeDialogs
{
    /// <summary>
    /// Dialogs still waiting for their button, newest last. PressOk takes from the end, so of two
    /// dialogs shown in a row the second is answered first.
    /// </summary>
    public List<(string Title, string Message, Action OnButton)> Open { get; } = [];

    /// <summary>
    /// History of messages: PressOk does not remove from it, so a test can still check a message
    /// after its dialog has gone.
    /// </summary>
    public List<(string Title, string Message)> Shown { get; } = [];

    /// <summary>
    /// A test plays the user by calling the stored delegates. OnChanged may be null, and OnClosed
    /// accepts null as well as a date.
    /// </summary>
    public List<(DateTime Initial, Action<DateTime>? OnChanged, Action<DateTime?> OnClosed)> DatePickers { get; } = [];

    public List<(int Hour, int Minute, Action<int, int> OnSet)> TimePickers { get; } = [];

    public void ShowMessage(string title, string message, string buttonText, Action onButton)
    {
        Open.Add((title, message, onButton));
        Shown.Add((title, message));
    }

    /// <summary>Presses "OK" on the top dialog.</summary>
    public void PressOk()
    {
        // Throws when no dialog is open, so a test that expects a message fails here.
        var top = Open[^1];
        // Removed before the action runs, because the action may show another dialog; removing the
        // last entry afterwards would drop that new one instead.
        Open.RemoveAt(Open.Count - 1);
        top.OnButton();
    }

    public void ShowDatePicker(DateTime initial, Action<DateTime>? onChanged, Action<DateTime?> onClosed) =>
        DatePickers.Add((initial, onChanged, onClosed));

    public void ShowTimePicker(int hour, int minute, bool is24Hour, Action<int, int> onSet) =>
        TimePickers.Add((hour, minute, onSet));
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public void Open(string url) => Opened.Add(url);
}

/// <summary>Keeps every log line with its level.</summary>
public sealed class RecordingLog : ILogger
{
    public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <summary>
    /// Callers that check the level before logging therefore still reach Log, even for debug lines.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => true;

    /// <summary>The exceptions logged with a line, in order.</summary>
    public ConcurrentQueue<Exception> Exceptions { get; } = new();

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Stores what the formatter returns. The exception object goes to its own queue, which
        // gets no entry for a line without one, so positions in the two queues need not match.
        Lines.Enqueue((logLevel, formatter(state, exception)));
        if (exception is not null)
            Exceptions.Enqueue(exception);
    }

    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
}

/// <summary>In-memory preferences; <see cref="Saves"/> counts flushes.</summary>
public sealed class MemoryPreferences : IPreferences
{
    /// <summary>
    /// Both value types share one set of keys: setting a string under a key that held an int
    /// replaces the int. Passing the same instance to a second TestApp carries the values over,
    /// like a restart.
    /// </summary>
    public Dictionary<string, object> Values { get; } = [];

    /// <summary>
    /// Setters take effect at once and Save only counts, so a test that cares about flushing must
    /// check this number.
    /// </summary>
    public int Saves { get; private set; }

    /// <summary>
    /// A value of the other type counts as missing: after SetString("a", "5"), GetInt("a", 1) gives
    /// 1, although HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => Values[key] = value;

    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => Values[key] = value;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void Save() => Saves++;
}

public sealed class MemoryKeyStore : IProtectedKeyStore
{
    private readonly Dictionary<string, byte[]> keys = [];

    /// <summary>
    /// The first request for a name makes 32 random bytes and later ones return that same array, so
    /// data protected under a name stays readable for as long as this instance is shared.
    /// </summary>
    public byte[] GetOrCreateKey(string name)
    {
        if (!keys.TryGetValue(name, out var key))
            keys[name] = key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        return key;
    }
}

public sealed class FakeDisplay : IDisplay
{
    public int ScreenWidth => 412;

    public int ScreenHeight => 892;

    public (float X, float Y, float Width, float Height) SafeArea { get; set; } = (0, 0, 412, 892);
}

/// <summary>A location service whose state the test sets; <see cref="Starts"/> counts starts.</summary>
public sealed class FakeLocation : ILocationService
{
    public bool IsEnabledByUser { get; set; }

    /// <summary>
    /// Start leaves the status alone; the test moves it on to simulate a service that starts, fails
    /// or stops.
    /// </summary>
    public LocationStatus Status { get; set; } = LocationStatus.Stopped;

    public LocationReading LastData { get; set; }

    public int Starts { get; private set; }

    /// <summary>The accuracy and update distance of the last start.</summary>
    public (float Accuracy, float Distance) StartedWith { get; private set; }

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        Starts++;
        StartedWith = (desiredAccuracyInMeters, updateDistanceInMeters);
    }
}

public sealed class FakePermissions : IPermissions
{
    public HashSet<string> Granted { get; } = [];

    public List<string> Requested { get; } = [];

    public bool HasUserAuthorizedPermission(string permission) => Granted.Contains(permission);

    /// <summary>
    /// Asking grants nothing. The test adds the permission to Granted to play a user who accepts.
    /// </summary>
    public void RequestUserPermission(string permission) => Requested.Add(permission);
}

public sealed class FakeNotifications : ILocalNotifications
{
    public List<NotificationChannel> Channels { get; } = [];

    public List<(LocalNotification Notification, string Channel)> Sent { get; } = [];

    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);

    public void SendNotification(LocalNotification notification, string channelId) => Sent.Add((notification, channelId));
}

public sealed class FakeCamera : ICamera
{
    /// <summary>
    /// Empty at first, which is a device without cameras. DeviceNames exposes this same list, so
    /// names added later show up there.
    /// </summary>
    public List<string> Names { get; } = [];

    public List<FakeFeed> Feeds { get; } = [];

    public IReadOnlyList<string> DeviceNames => Names;

    public ICameraFeed CreateFeed()
    {
        // Each call makes a new feed and keeps it, so the test can reach the one the application
        // is using to change its frame or check whether it plays.
        var feed = new FakeFeed();
        Feeds.Add(feed);
        return feed;
    }
}

public sealed class FakeFeed : ICameraFeed
{
    public string DeviceName { get; set; } = "";

    public bool IsPlaying { get; private set; }

    /// <summary>
    /// Available whether or not the feed plays, since Play and Stop only flip the flag; null gives
    /// a feed without a picture.
    /// </summary>
    public Picture? Frame { get; set; } = Picture.Solid(4, 4, 10, 20, 30);

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;
}

/// <summary>The gallery: picks are answered by the test, saves are recorded.</summary>
public sealed class FakeGallery : IGallery
{
    public List<Action<string?>> Picks { get; } = [];

    public List<(Picture Picture, string Album, string File)> Saved { get; } = [];

    public void PickImage(string title, string mimeType, Action<string?> onPicked) => Picks.Add(onPicked);

    /// <summary>When set, a save throws it, as a Pictures folder that cannot be written does.</summary>
    public Exception? SaveFailure { get; set; }

    public void SaveImage(Picture picture, string album, string fileName)
    {
        // Thrown before recording, so Saved holds successful saves only.
        if (SaveFailure is not null)
            throw SaveFailure;
        Saved.Add((picture, album, fileName));
    }
}

/// <summary>Files in memory; pictures to load are registered by path.</summary>
public sealed class FakeFileStore : IFileStore
{
    public string WritableDataFolder { get; set; } = "/datos/trazalia";

    public Dictionary<string, byte[]> Written { get; } = [];

    public Dictionary<string, Picture> Pictures { get; } = [];

    public bool FailWrites { get; set; }

    public void WriteAllBytes(string path, byte[] bytes)
    {
        // A failed write leaves any earlier content of the path in place.
        if (FailWrites)
            throw new IOException("disco lleno");
        Written[path] = bytes;
    }

    /// <summary>
    /// Looks in Pictures only: bytes stored through WriteAllBytes are not decoded here, and an
    /// unregistered path gives null.
    /// </summary>
    public Picture? LoadImage(string path) => Pictures.GetValueOrDefault(path);
}

/// <summary>A codec that keeps pictures as a small self-describing byte form, so tests can read back what was encoded.</summary>
public sealed class FakeImageCodec : IImageCodec
{
    public byte[] EncodePng(Picture picture) => Encode("PNG", picture);

    /// <summary>
    /// The quality becomes part of the tag, so quality 80 is stored as "JPG80" and a test can read
    /// it back from the bytes.
    /// </summary>
    public byte[] EncodeJpeg(Picture picture, int quality) => Encode("JPG" + quality, picture);

    public Picture? Decode(byte[] data)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(data));
            var tag = reader.ReadString();
            // Compares prefixes because a JPEG tag ends in its quality. Data with another tag, or
            // too short for the header, gives null instead of an exception.
            if (!tag.StartsWith("PNG", StringComparison.Ordinal) && !tag.StartsWith("JPG", StringComparison.Ordinal))
                return null;
            var w = reader.ReadInt32();
            var h = reader.ReadInt32();
            // Four bytes per pixel: a 4 by 4 picture takes 64.
            return new Picture(w, h, reader.ReadBytes(w * h * 4));
        }
        catch (Exception e) when (e is IOException or ArgumentException or EndOfStreamException)
        {
            return null;
        }
    }

    private static byte[] Encode(string tag, Picture picture)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it and closes the stream as well; ToArray still works on a
        // closed MemoryStream.
        using (var writer = new BinaryWriter(stream))
        {
            writer.Write(tag);
            writer.Write(picture.Width);
            writer.Write(picture.Height);
            writer.Write(picture.Pixels);
        }
        return stream.ToArray();
    }
}

public sealed class CopyGraphics : IGraphics
{
    /// <summary>
    /// The pixels are cloned so that drawing on the copy cannot change the source.
    /// </summary>
    public Picture ReadableCopy(Picture source) => new(source.Width, source.Height, (byte[])source.Pixels.Clone());
}
