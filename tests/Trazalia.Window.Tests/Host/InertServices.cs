/*
 * Stands in for ten platform services with one object, so that a scene can be built without
 * network, storage or devices. Calls that fetch answer at once with a failure, null or an empty
 * list, and calls that store or send do nothing. Preferences are the exception: they are kept in
 * memory for the life of the object.
 */
using Trazalia.Platform;

namespace Trazalia.Window.Tests.Host;

/// <summary>
/// The platform services the window journeys never reach (network, storage, location, camera):
/// they answer with empty, harmless values.
/// </summary>
public sealed class InertServices : IWebClient, IPreferences, IProtectedKeyStore, IUrlOpener, IImageCodec, IGraphics,
    ILocationService, ILocalNotifications, ICamera, IFileStore
{
    /// <summary>
    /// Integers and strings share this table, so a key set with SetInt can be read as text with
    /// GetString.
    /// </summary>
    private readonly Dictionary<string, string> values = [];

    /// <summary>
    /// The task is already complete, so callers go down their offline path without waiting.
    /// </summary>
    public Task<WebResult> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        Task.FromResult(WebResult.Failed("offline"));

    public Task<WebResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null) => Task.FromResult(WebResult.Failed("offline"));

    public Task<WebResult> PostFileAsync(string url, string fieldName, string fileName, string contentType, byte[] content) =>
        Task.FromResult(WebResult.Failed("offline"));

    public void ClearCookies()
    {
    }

    /// <summary>
    /// Gives the default both for a missing key and for text that is no integer, such as "abc".
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && int.TryParse(v, out var i) ? i : defaultValue;

    public void SetInt(string key, int value) => values[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string GetString(string key, string defaultValue = "") => values.GetValueOrDefault(key, defaultValue);

    public void SetString(string key, string value) => values[key] = value;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void Save()
    {
    }

    public byte[] GetOrCreateKey(string name) => new byte[32];

    public void Open(string url)
    {
    }

    public byte[] EncodePng(Picture picture) => [];

    public byte[] EncodeJpeg(Picture picture, int quality) => [];

    public Picture? Decode(byte[] data) => null;

    /// <summary>
    /// Clones the pixels, so writing to the copy leaves the source as it was.
    /// </summary>
    public Picture ReadableCopy(Picture source) => new(source.Width, source.Height, (byte[])source.Pixels.Clone());

    public bool IsEnabledByUser => false;

    public LocationStatus Status => LocationStatus.Stopped;

    public LocationReading LastData => default;

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
    }

    public void RegisterChannel(NotificationChannel channel)
    {
    }

    public void SendNotification(LocalNotification notification, string channelId)
    {
    }

    public IReadOnlyList<string> DeviceNames => [];

    /// <summary>
    /// The one member that throws: DeviceNames is empty, so a journey that gets here has asked for
    /// a camera that was not listed.
    /// </summary>
    public ICameraFeed CreateFeed() => throw new InvalidOperationException("No camera in the window journeys.");

    public string WritableDataFolder => Path.GetTempPath();

    /// <summary>
    /// Drops the bytes, so nothing is written to the temporary folder and LoadImage finds nothing.
    /// </summary>
    public void WriteAllBytes(string path, byte[] bytes)
    {
    }

    public Picture? LoadImage(string path) => null;
}
