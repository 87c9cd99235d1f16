using System.Globalization;
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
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

    /// <summary>A hosted payment was confirmed: records the purchase with its payment identifier.</summary>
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
        var dia = DiaCompra.Text;
        var circuito = dCircuitos.CaptionText;
        var result = await FormOperation(URLGrabacompra, BackendOperations.RegistraCompra,
            ("NIF", DNILogin.Text),
            ("FechaValidez", dia),
            ("Circuito", circuito),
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
            ("longitud", longitud));
        if (!result.Success)
        {
            Log(result.Error ?? "");
            MuestraMensaje("Atención", "Error de sistema o no hay internet.");
            return;
        }
        var text = result.Text;
        Log(text);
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
        if (BackendMarkers.Has(text, BackendMarkers.AlreadyExists))
            MuestraMensaje("Atención", "Error: Compra ya realizada para el mismo circuito y día.");
    }

    private void VuelveAInicio()
    {
        PanelCircuitos.SetActive(false);
        PanelInicial.SetActive(true);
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
        var ahora = Scene.Services.Clock.Now;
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
