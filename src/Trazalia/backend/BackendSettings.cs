namespace Trazalia;

/// <summary>
/// The four base addresses and the test identity number. Set once by the composition root from
/// the application settings; the main controller reads them when it is constructed.
/// </summary>
public sealed class BackendSettings
{
    public static BackendSettings Current { get; set; } = new();

    /// <summary>Origin of the backend service.</summary>
    public string BackendUrl { get; init; } = "http://127.0.0.1:5180";

    /// <summary>Origin of the federation members portal.</summary>
    public string PortalUrl { get; init; } = "http://127.0.0.1:5181";

    /// <summary>Origin of the federation's public website.</summary>
    public string WebsiteUrl { get; init; } = "http://127.0.0.1:5181";

    /// <summary>Origin of the medical-centre service.</summary>
    public string MedicalUrl { get; init; } = "http://127.0.0.1:5182";

    /// <summary>A client with this identity number buys without card payment (the backend records it as a test).</summary>
    public string TestIdentity { get; init; } = "90817263S";
}
