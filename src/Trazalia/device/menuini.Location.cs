using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    public bool NavegacionActiva;

    /// <summary>Starts the location task (also run at every resume of the application).</summary>
    public void Posicionamiento() => _ = iPosicionamiento();

    private async Task iPosicionamiento()
    {
        var location = Scene.Services.Location;
        if (!location.IsEnabledByUser)
        {
            NavegacionActiva = false;
            return;
        }
        location.Start(0f, 10f);
        var maxWait = 20;
        while (location.Status == LocationStatus.Initializing && maxWait >= 1)
        {
            await Scene.Scheduler.Delay(1f);
            maxWait--;
        }
        if (maxWait < 1)
        {
            NavegacionActiva = false;
            MuestraMensaje("Información", "Error de posicionamiento, timed out.");
            return;
        }
        if (location.Status == LocationStatus.Failed)
        {
            NavegacionActiva = false;
            MuestraMensaje("Información", "Error de posicionamiento, fallo en la obtención de coordenadas.");
            Log("Unable to determine device location");
            return;
        }
        NavegacionActiva = true;
        var r = location.LastData;
        Log("Location: " + r.Latitude + " " + r.Longitude + " " + r.Altitude + " " + r.HorizontalAccuracy + " " + r.Timestamp);
    }

    /// <summary>Latitude and longitude as sent with a registration or purchase: the last reading while
    /// a position is available, else 0, in the platform's default float text.</summary>
    internal (string Latitud, string Longitud) Coordenadas()
    {
        if (!NavegacionActiva)
            return (TextHelpers.FloatText(0f), TextHelpers.FloatText(0f));
        var r = Scene.Services.Location.LastData;
        return (TextHelpers.FloatText(r.Latitude), TextHelpers.FloatText(r.Longitude));
    }
}
