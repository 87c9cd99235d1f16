using Microsoft.Extensions.Logging;

namespace Trazalia.Platform;

/// <summary>Every platform service the system reaches, wired once at start-up (desktop or test fakes).</summary>
public sealed class PlatformServices
{
    public required IWebClient Web { get; init; }
    public required IPreferences Preferences { get; init; }
    public required IProtectedKeyStore KeyStore { get; init; }
    public required IUrlOpener UrlOpener { get; init; }
    public required INativeDialogs Dialogs { get; init; }
    /// <summary>The device's clock; read its wall time with <see cref="TimeProviderExtensions.LocalNow"/>.</summary>
    public required TimeProvider Clock { get; init; }
    public required IImageCodec ImageCodec { get; init; }
    public required IGraphics Graphics { get; init; }
    public required IDisplay Display { get; init; }
    public required ILocationService Location { get; init; }
    public required IPermissions Permissions { get; init; }
    public required ILocalNotifications Notifications { get; init; }
    public required ICamera Camera { get; init; }
    public required IGallery Gallery { get; init; }
    public required IFileStore Files { get; init; }
    public required ILogger Log { get; init; }
}
