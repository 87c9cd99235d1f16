using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    /// <summary>How the last purchase was made ("" before one).</summary>
    public string tipcompra = "";

    private const string CuerpoPruebas =
        "Has usado un código de pruebas, la compra ha sido realizada con éxito, la notificación a la aseguradora no se ha emitido.\r\n"
        + "El resguardo se ha enviado al email que facilitaste en el registro. También han sido notificados el circuito y la federación.\r\n"
        + "Consulta con tu federación o con el responsable del circuito.";

    private const string CuerpoSeguroMal =
        "Compra realizada con éxito, pero la notificación a la aseguradora ha fallado.\r\n"
        + "El resguardo se ha enviado al email que facilitaste en el registro. También han sido notificados el circuito y la federación.\r\n"
        + "Consulta con tu federación o con el responsable del circuito.";

    private const string CuerpoExito =
        "Compra realizada con éxito.\r\n"
        + "El resguardo se ha enviado al email que facilitaste en el registro. También han sido notificados el circuito y la compañía de seguros.\r\n"
        + "Consulta tus compras desde el menú de adquirir seguro.";

    // Circuit and day of each recorded purchase whose reminder is still to be scheduled (one per
    // pending NotificaRetardo call, oldest first), and whether it is the one retry after asking
    // for the notification permission.
    private readonly Queue<(string Circuito, string Dia, bool Reintento)> recordatorios = new();

    /// <summary>The payment identifier of a purchase completed without payment.</summary>
    internal const string ConLicencia = "CON LICENCIA";

    // Payment identifiers whose record is in flight: a retry does not send a second one meanwhile.
    private readonly HashSet<string> registrosEnCurso = [];

    /// <summary>A payment was confirmed (hosted page or direct sale): records the purchase with its payment identifier.</summary>
    public void CompraFinalizada(string id) => _ = iFinalizaCompra(id);

    /// <summary>A payment refused by the direct card payment.</summary>
    public void CompraRechazada(string motivo) => MuestraMensaje("Atención", "Operación rechazada, motivo: " + motivo + ".");

    private async Task iFinalizaCompra(string id)
    {
        var duracion = confirmDuracion.Text.ToLower(TextHelpers.Culture);
        if (duracion == "1 año")
            tipcompra = "4";
        else if (duracion == "1 dia")
            tipcompra = "1";
        var (latitud, longitud) = Coordenadas();
        (string Key, string Value)[] campos =
        [
            ("NIF", DNILogin.Text),
            ("FechaValidez", DiaCompra.Text),
            ("Circuito", dCircuitos.CaptionText),
            ("Responsable", cirResponsable.Text),
            ("Telefono", cirTelefono.Text),
            ("Email", cirEmail.Text),
            ("ImportePagado", confirmPrecio.Text),
            ("TipoCompra", tipcompra),
            ("Codigo", confirmCodigo.Text),
            ("Modalidad", confirmModalidad.Text),
            ("Duracion", confirmDuracion.Text),
            ("EsFederado", EsFederado ? "SI" : "NO"),
            ("TieneLicencia", TieneLicencia ? "SI" : "NO"),
            ("NombreCliente", Nombre.Text),
            ("IDPago", id),
            ("latitud", latitud),
            ("longitud", longitud),
        ];
        // A paid purchase is kept before it is sent, so that neither a lost answer nor the end of
        // the application loses it; it is forgotten once the backend has recorded it.
        var pagada = id == ConLicencia ? null : new CompraPendiente(id, DNILogin.Text, campos);
        pagada?.Guarda(Scene.Services.Preferences);
        await RegistraCompra(campos, pagada);
    }

    /// <summary>
    /// Records again, with the fields sent the first time, every paid purchase of the logged-in rider
    /// that the backend has not recorded yet; run at login and when the purchase screen opens.
    /// </summary>
    internal void ReintentaComprasPendientes()
    {
        if (registrado != "SI")
            return;
        var prefs = Scene.Services.Preferences;
        foreach (var pendiente in CompraPendiente.Todas(prefs).Where(c => c.Nif == dniSesion))
        {
            if (registrosEnCurso.Contains(pendiente.Id))
                continue;
            var texto = CompraPendiente.Campo(pendiente.Campos, "FechaValidez");
            if (LeeDia(texto) is { } dia && dia < Scene.Services.Clock.LocalNow().Date)
            {
                // The day has passed: the backend would refuse it, the rider must claim the payment.
                CompraPendiente.Quita(prefs, pendiente.Id);
                AvisaPagoNoRegistrado(pendiente.Id, "el día " + texto + " ya ha pasado");
                continue;
            }
            Log("Se registra de nuevo la compra pagada " + pendiente.Id);
            _ = RegistraCompra([.. pendiente.Campos], pendiente);
        }
    }

    /// <summary>Posts "registracompra" and shows its outcome; keeps or forgets a paid purchase by it.</summary>
    private async Task RegistraCompra((string Key, string Value)[] campos, CompraPendiente? pagada)
    {
        if (pagada is not null)
            registrosEnCurso.Add(pagada.Id);
        var result = await FormOperation(URLGrabacompra, BackendOperations.RegistraCompra, campos);
        if (pagada is not null)
            registrosEnCurso.Remove(pagada.Id);
        if (!result.Success)
        {
            Log(result.Error ?? "");
            MuestraMensaje("Atención", "Error de sistema o no hay internet.");
            if (pagada is not null)
                AvisaPagoPendiente(pagada.Id);
            return;
        }
        var text = result.Text;
        Log(text);
        var circuito = CompraPendiente.Campo(campos, "Circuito");
        var dia = CompraPendiente.Campo(campos, "FechaValidez");
        var registrada = true;
        if (BackendMarkers.Has(text, BackendMarkers.Test))
        {
            MuestraMensaje("Entorno de pruebas", CuerpoPruebas);
            VuelveAInicio();
        }
        else if (BackendMarkers.Has(text, BackendMarkers.InsurerFailed))
        {
            MuestraMensaje("Hay un error", CuerpoSeguroMal);
            VuelveAInicio();
            ProgramaRecordatorio(circuito, dia);
        }
        else if (!BackendMarkers.Has(text, BackendMarkers.Fail))
        {
            MuestraMensaje("Información", CuerpoExito);
            VuelveAInicio();
            ProgramaRecordatorio(circuito, dia);
        }
        else
        {
            registrada = false;
        }
        var duplicada = BackendMarkers.Has(text, BackendMarkers.AlreadyExists);
        if (duplicada)
            MuestraMensaje("Atención", "Error: Compra ya realizada para el mismo circuito y día.");
        if (pagada is null)
            return;
        if (registrada || duplicada)
            CompraPendiente.Quita(Scene.Services.Preferences, pagada.Id);
        if (registrada)
            return;
        // Another purchase holds that day and circuit: no later try can record this one.
        if (duplicada)
            AvisaPagoNoRegistrado(pagada.Id, text);
        else
            AvisaPagoPendiente(pagada.Id);
    }

    /// <summary>A paid purchase the backend did not record this time; it is kept and tried again.</summary>
    private void AvisaPagoPendiente(string id)
    {
        Scene.Services.Log.LogWarning("Compra pagada sin registrar, se intentará de nuevo: {Id}", id);
        MuestraMensaje("Atención", "Su pago se ha recibido (referencia " + id + "), pero el seguro aún no está registrado. "
                                   + "Se intentará registrar de nuevo cuando inicie sesión o abra la compra de seguros.");
    }

    /// <summary>A payment accepted whose purchase cannot be recorded; <paramref name="referencia"/> is null when the answer named none.</summary>
    internal void AvisaPagoNoRegistrado(string? referencia, string motivo)
    {
        Scene.Services.Log.LogWarning("Pago aceptado sin compra registrada (referencia {Referencia}): {Motivo}", referencia ?? "ninguna", motivo);
        MuestraMensaje("Atención", referencia is null
            ? "Su pago se ha aceptado, pero el seguro no se ha podido registrar. Consulte con su federación."
            : "Su pago se ha aceptado (referencia " + referencia + "), pero el seguro no se ha podido registrar. "
              + "Consulte con su federación indicando esa referencia.");
    }

    private void VuelveAInicio()
    {
        PanelCircuitos.SetActive(false);
        PanelInicial.SetActive(true);
        // A purchase paid on the card screen returns home from there too.
        if (PanelTPV.ActiveSelf)
            Muestra(PanelTPV, false);
    }

    private void ProgramaRecordatorio(string circuito, string dia)
    {
        recordatorios.Enqueue((circuito, dia, false));
        Invoke(nameof(NotificaRetardo), 25f);
    }

    /// <summary>Reminds the client of the training on the morning of the day bought (08:00), or
    /// shortly when that moment has already passed.</summary>
    private void NotificaRetardo()
    {
        if (!recordatorios.TryDequeue(out var r))
            return;
        var ahora = Scene.Services.Clock.LocalNow();
        var segundos = 60;
        if (LeeDia(r.Dia) is { } dia)
        {
            var faltan = (dia.AddHours(8) - ahora).TotalSeconds;
            if (faltan > segundos)
                segundos = (int)Math.Min(faltan, int.MaxValue);
        }
        var permitido = Scene.Services.Permissions.HasUserAuthorizedPermission(PermisoNotificaciones);
        CreaNotificaAndroid(segundos, "Entrenamiento en " + r.Circuito + " el " + r.Dia
                                      + ". Tu seguro de accidentes para ese día está contratado. ¡Buen entreno!");
        // The first reminder only asks for the permission; try once more after the rider answered,
        // so that reminder is not lost.
        if (!permitido && !r.Reintento)
        {
            recordatorios.Enqueue(r with { Reintento = true });
            Invoke(nameof(NotificaRetardo), 20f);
        }
    }
}
