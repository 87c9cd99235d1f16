/*
 * Follows the answer on the consent card from the permission store to the coordinates sent with a
 * purchase. The app gets a PermittedLocationService, which puts the desktop permissions in front
 * of a service with a fixed position, so the answer alone decides the outcome. Nothing is active
 * until the card is answered and the app has been paused and resumed.
 */
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Location;

namespace Trazalia.Tests;

/// <summary>The rider's answer on the location consent card decides whether a position is ever sent.</summary>
public sealed class ConsentimientoUbicacionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each gets its own permissions.json and an
    /// answer given in one case cannot decide the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("trazalia-consent-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(false, "0", "0")]
    [InlineData(true, "40,4168", "-3,7038")]
    public void OnlyAnAllowedLocationSendsTheFixedPosition(bool allow, string latitud, string longitud)
    {
        var stack = new DialogStack();
        var permissions = new DesktopPermissions(stack, Path.Combine(folder, "permissions.json"));
        // A fixed position from the settings and no gpsd: a position is always at hand.
        using var fixedPosition = new DesktopLocationService(40.4168, -3.7038, gpsdHost: "");
        var location = new PermittedLocationService(fixedPosition, permissions);
        var web = new ScriptedWebClient().On(r => r.Accion == "registracompra", _ => ScriptedWebClient.Answer("OK"));
        var app = new TestApp(web, location: location, permissions: permissions);
        app.Step(3);

        var card = Assert.IsType<ConsentDialog>(Assert.Single(stack.Open));
        Assert.False(app.M.NavegacionActiva);
        card.Answer(allow);
        // Coming back from a pause runs the positioning again, which now finds the answer. A
        // refusal sends zeros and shows no positioning error.
        app.Scene.ReportPause(true);
        app.Scene.ReportPause(false);
        app.Step(3);

        Assert.Equal(allow, app.M.NavegacionActiva);
        Assert.Equal(allow ? Trazalia.Platform.LocationStatus.Running : Trazalia.Platform.LocationStatus.Stopped, fixedPosition.Status);
        Assert.Equal((latitud, longitud), app.M.Coordenadas());
        app.M.CompraFinalizada("CON LICENCIA");
        app.Settle();
        var sent = Assert.Single(app.Script.Requests("registracompra"));
        Assert.Equal((latitud, longitud), (sent.Field("latitud"), sent.Field("longitud")));
        Assert.DoesNotContain(app.Messages, m => m.Message.StartsWith("Error de posicionamiento", StringComparison.Ordinal));
    }
}
