namespace Trazalia;

/// <summary>
/// The four base addresses and the test identity number. The composition root builds them from
/// the application settings and hands them to the layout, which gives them to the main controller.
/// </summary>
public sealed class BackendSettings
{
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
