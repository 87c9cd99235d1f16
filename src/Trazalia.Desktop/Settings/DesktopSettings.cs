using System.Globalization;
using Microsoft.Extensions.Configuration;
using Trazalia.Desktop.Net;

namespace Trazalia.Desktop.Settings;

/// <summary>
/// Settings of the desktop application, from appsettings.json beside the program, then environment
/// variables "TRAZALIA__Name" (nested: "TRAZALIA__Gpsd__Port"), then the command line
/// ("--BackendUrl=https://..."), later sources winning. <see cref="Validate"/> lists what is wrong;
/// the application must not start with errors (an address is never quietly downgraded to http).
/// </summary>
public sealed class DesktopSettings
{
    public string BackendUrl { get; set; } = "http://127.0.0.1:5180";

    public string PortalUrl { get; set; } = "http://127.0.0.1:5181";

    public string WebsiteUrl { get; set; } = "http://127.0.0.1:5181";

    public string MedicalUrl { get; set; } = "http://127.0.0.1:5182";

    public string TestIdentity { get; set; } = "90817263S";

    public string Culture { get; set; } = "es-ES";

    /// <summary>"auto": start the local services in-process when nothing answers at the default addresses; "off": never.</summary>
    public string LocalServices { get; set; } = "auto";

    /// <summary>Seconds a request may take to connect to a server.</summary>
    public double ConnectTimeoutSeconds { get; set; } = WebTimeouts.Default.Connect.TotalSeconds;

    /// <summary>Seconds a whole request may take, answer included; then it fails with its failure message.</summary>
    public double RequestTimeoutSeconds { get; set; } = WebTimeouts.Default.Request.TotalSeconds;

    public WebTimeouts WebTimeouts => new(TimeSpan.FromSeconds(ConnectTimeoutSeconds), TimeSpan.FromSeconds(RequestTimeoutSeconds));

    public double? FixedLatitude { get; set; }

    public double? FixedLongitude { get; set; }

    public GpsdSettings Gpsd { get; set; } = new();

    /// <summary>Every diagnostic line on the console too; by default it shows warnings and errors only.</summary>
    public bool FullConsoleLog { get; set; }

    /// <summary>Overrides the data folder (log, pictures, local services' data).</summary>
    public string? DataFolder { get; set; }

    /// <summary>Overrides the configuration folder (preferences, keys).</summary>
    public string? ConfigFolder { get; set; }

    /// <summary>The data folder in use: the override, else the user's data folder + "Trazalia".</summary>
    public string EffectiveDataFolder => Path.GetFullPath(string.IsNullOrWhiteSpace(DataFolder)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Trazalia")
        : DataFolder);

    /// <summary>The configuration folder in use: the override, else the user's configuration folder + "Trazalia".</summary>
    public string EffectiveConfigFolder => Path.GetFullPath(string.IsNullOrWhiteSpace(ConfigFolder)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Trazalia")
        : ConfigFolder);

    /// <summary>The configuration sources in order: the JSON file in <paramref name="settingsFolder"/>, the environment, <paramref name="args"/>.</summary>
    public static IConfiguration BuildConfiguration(string[] args, string? settingsFolder = null) =>
        new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(settingsFolder ?? AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("TRAZALIA__")
            .AddCommandLine(args)
            .Build();

    /// <summary>
    /// Reads the settings. A value of the wrong kind (a latitude that is not a number) is reported
    /// in <paramref name="errors"/> and leaves the default in place.
    /// </summary>
    public static DesktopSettings Load(IConfiguration configuration, out IReadOnlyList<string> errors)
    {
        var settings = new DesktopSettings();
        var problems = new List<string>();
        try
        {
            configuration.Bind(settings);
        }
        catch (InvalidOperationException e)
        {
            problems.Add(e.InnerException?.Message is { } inner ? $"{e.Message} {inner}" : e.Message);
        }
        problems.AddRange(settings.Validate());
        errors = problems;
        return settings;
    }

    /// <summary>Every problem of these settings, as a readable line; empty when they are usable.</summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        CheckAddress(errors, nameof(BackendUrl), BackendUrl);
        CheckAddress(errors, nameof(PortalUrl), PortalUrl);
        CheckAddress(errors, nameof(WebsiteUrl), WebsiteUrl);
        CheckAddress(errors, nameof(MedicalUrl), MedicalUrl);
        if (string.IsNullOrWhiteSpace(TestIdentity))
            errors.Add("TestIdentity must not be empty.");
        try
        {
            CultureInfo.GetCultureInfo(Culture, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            errors.Add($"Culture is not a known culture: {Culture}");
        }
        if (LocalServices is not ("auto" or "off"))
            errors.Add($"LocalServices must be \"auto\" or \"off\": {LocalServices}");
        if (ConnectTimeoutSeconds is not (> 0 and <= 3600))
            errors.Add($"ConnectTimeoutSeconds must be more than 0 and at most 3600 seconds: {ConnectTimeoutSeconds}");
        if (RequestTimeoutSeconds is not (> 0 and <= 3600))
            errors.Add($"RequestTimeoutSeconds must be more than 0 and at most 3600 seconds: {RequestTimeoutSeconds}");
        if (FixedLatitude.HasValue != FixedLongitude.HasValue)
            errors.Add("FixedLatitude and FixedLongitude go together: give both or neither.");
        if (FixedLatitude is < -90 or > 90)
            errors.Add($"FixedLatitude must lie between -90 and 90: {FixedLatitude}");
        if (FixedLongitude is < -180 or > 180)
            errors.Add($"FixedLongitude must lie between -180 and 180: {FixedLongitude}");
        if (string.IsNullOrWhiteSpace(Gpsd.Host))
            errors.Add("Gpsd:Host must not be empty.");
        if (Gpsd.Port is < 1 or > 65535)
            errors.Add($"Gpsd:Port must lie between 1 and 65535: {Gpsd.Port}");
        return errors;
    }

    private static void CheckAddress(List<string> errors, string name, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
            errors.Add($"{name} must be an https address: {value}");
        else if (uri.Scheme == "http" && !uri.IsLoopback)
            errors.Add($"{name} must use https (plain http is allowed only on this computer): {value}");
        else if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            errors.Add($"{name} must be a base address without path, query or fragment: {value}");
    }
}
