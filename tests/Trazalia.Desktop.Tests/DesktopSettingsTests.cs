/*
 * Checks how DesktopSettings combines its defaults, an appsettings.json in a temporary folder and
 * command-line arguments, and how it reports bad values. Load writes the file if a test supplies
 * one, builds the configuration and passes back both the settings and the error list. Wrong values
 * are expected as entries in that list, not as exceptions.
 */
using Trazalia.Desktop.Net;
using Trazalia.Desktop.Settings;

namespace Trazalia.Desktop.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Null json writes no file, which lets a test see the defaults or a single argument by itself.
    /// </summary>
    private DesktopSettings Load(string? json, string[] args, out IReadOnlyList<string> errors)
    {
        if (json is not null)
            File.WriteAllText(folder.File("appsettings.json"), json);
        return DesktopSettings.Load(DesktopSettings.BuildConfiguration(args, folder.Path), out errors);
    }

    [Fact]
    public void DefaultsPointAtTheLocalServicesAndAreValid()
    {
        var settings = Load(null, [], out var errors);

        Assert.Empty(errors);
        Assert.Equal(("http://127.0.0.1:5180", "http://127.0.0.1:5181", "http://127.0.0.1:5181", "http://127.0.0.1:5182"),
            (settings.BackendUrl, settings.PortalUrl, settings.WebsiteUrl, settings.MedicalUrl));
        Assert.Equal(("90817263S", "es-ES", "auto"), (settings.TestIdentity, settings.Culture, settings.LocalServices));
        Assert.Equal(("localhost", 2947), (settings.Gpsd.Host, settings.Gpsd.Port));
        Assert.Null(settings.FixedLatitude);
        Assert.Equal(new WebTimeouts(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(30)), settings.WebTimeouts);
        // Only the ending is compared, because the parent folder depends on the user and machine.
        Assert.EndsWith("Trazalia", settings.EffectiveDataFolder);
    }

    [Fact]
    public void CommandLineWinsOverTheSettingsFile()
    {
        // The arguments use both accepted forms, "--Key=value" and "--Key value".
        var settings = Load("""{"BackendUrl": "https://api.example.es", "Gpsd": {"Port": 3000}, "FixedLatitude": 39.47, "FixedLongitude": -0.38}""",
            ["--BackendUrl=https://otra.example.es", "--DataFolder", folder.File("datos")], out var errors);

        Assert.Empty(errors);
        Assert.Equal("https://otra.example.es", settings.BackendUrl);
        // The port appears only in the file, so overriding one setting must not discard the
        // others.
        Assert.Equal(3000, settings.Gpsd.Port);
        Assert.Equal((39.47, -0.38), (settings.FixedLatitude, settings.FixedLongitude));
        Assert.Equal(folder.File("datos"), settings.EffectiveDataFolder);
    }

    /// <summary>
    /// Each case spoils one setting, and expected is a fragment of its message. A latitude of 39.4
    /// is a valid number but fails for lack of a longitude, whereas "norte" fails as a number;
    /// 70000 is above the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("--BackendUrl=http://api.example.es", "BackendUrl must use https")]
    [InlineData("--PortalUrl=ftp://127.0.0.1", "PortalUrl must be an https address")]
    [InlineData("--MedicalUrl=https://centros.example.es/lista", "MedicalUrl must be a base address")]
    [InlineData("--LocalServices=yes", "LocalServices must be")]
    [InlineData("--FixedLatitude=39.4", "give both or neither")]
    [InlineData("--FixedLatitude=norte", "FixedLatitude")]
    [InlineData("--Gpsd:Port=70000", "Gpsd:Port")]
    [InlineData("--Culture=xx-Nowhere", "Culture")]
    [InlineData("--RequestTimeoutSeconds=0", "RequestTimeoutSeconds")]
    [InlineData("--ConnectTimeoutSeconds=-5", "ConnectTimeoutSeconds")]
    public void WrongSettingIsReportedNotUsed(string argument, string expected)
    {
        Load(null, [argument], out var errors);

        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }
}
