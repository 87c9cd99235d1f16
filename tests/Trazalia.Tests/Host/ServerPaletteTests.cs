/*
 * Starts the local services on a temporary data folder, downloads the help page over HTTP and
 * compares the colours in its CSS with those of Theme.
 */
using System.Text.RegularExpressions;
using Trazalia.Platform;
using Trazalia.Server;

namespace Trazalia.Tests.Host;

/// <summary>The local services' pages (help, payment, portal) and PDFs use the application's own colours.</summary>
public sealed class ServerPaletteTests
{
    [Fact]
    public async Task TheHelpPageIsDrawnInTheApplicationsColours()
    {
        var folder = Path.Combine(Path.GetTempPath(), "trazalia-paleta-" + Guid.NewGuid().ToString("N"));
        string page;
        await using (var services = await LocalServices.StartAsync(new LocalServicesOptions { BackendPort = 0, PortalPort = 0, MedicalPort = 0, DataFolder = folder }))
        {
            using var http = new HttpClient();
            page = await http.GetStringAsync(new Uri(services.BackendUrl, "/ayuda.html"));
        }

        // Done after the services are disposed, so they no longer use the folder.
        Directory.Delete(folder, recursive: true);

        Assert.Equal(Theme.Brand, Colour(page, "header{background:"));
        Assert.Equal(Theme.Background, Colour(page, "body{font-family:Roboto,Arial,sans-serif;background:"));
        // Matches the first "color:" followed by six hex digits, so the result depends on the
        // order of the page's rules.
        Assert.Equal(Theme.Text, Colour(page, "color:"));
        Assert.Equal(Theme.BrandDark, Colour(page, "h1,h2{color:"));
    }

    /// <summary>
    /// Escaped because the rule text contains characters such as braces that mean something in a
    /// regex.
    /// </summary>
    private static Rgba Colour(string page, string rule) =>
        Rgba.Hex(Regex.Match(page, Regex.Escape(rule) + "#([0-9A-Fa-f]{6})").Groups[1].Value);
}
