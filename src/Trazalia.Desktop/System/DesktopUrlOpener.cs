using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

// Not "Trazalia.Desktop.System": that namespace would hide the framework's System inside Trazalia.Desktop.
namespace Trazalia.Desktop.SystemServices;

/// <summary>
/// Hands an address to the desktop's own opener (xdg-open, open, or the Windows shell). Only web
/// pages over https (http only on this computer) and sms:, mailto: and tel: addresses are handed
/// over; the address travels as one argument, never through a shell.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly ILogger logger;
    private readonly Action<ProcessStartInfo> startProcess;

    public DesktopUrlOpener(ILogger logger)
        : this(logger, info => Process.Start(info)?.Dispose())
    {
    }

    /// <summary>Starts openers through <paramref name="startProcess"/> instead of the operating system.</summary>
    public DesktopUrlOpener(ILogger logger, Action<ProcessStartInfo> startProcess)
    {
        this.logger = logger;
        this.startProcess = startProcess;
    }

    public void Open(string url)
    {
        var address = url.Trim();
        if (!IsAllowed(address))
        {
            logger.LogWarning("Address not opened, its kind is not allowed: {Address}", address);
            return;
        }
        try
        {
            startProcess(OpenerFor(address));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            logger.LogWarning("No program could open {Address}: {Error}", address, e.Message);
        }
    }

    public static bool IsAllowed(string address)
    {
        var colon = address.IndexOf(':');
        if (colon <= 0 || address.Any(char.IsControl))
            return false;
        return address[..colon].ToLowerInvariant() switch
        {
            "https" => Uri.TryCreate(address, UriKind.Absolute, out _),
            "http" => Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsLoopback,
            // Messaging, mail and dialler addresses ("tel://600...") are not always valid URIs;
            // the scheme is what decides which program gets them.
            "sms" or "mailto" or "tel" => address.Length > colon + 1,
            _ => false,
        };
    }

    private static ProcessStartInfo OpenerFor(string address)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(address) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }
}
