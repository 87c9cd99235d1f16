using System.Globalization;
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    public Toggle AceptaTerminos = null!;

    /// <summary>Address of the purchase operations (check, record, re-send).</summary>
    public string URLGrabacompra = settings.BackendUrl + BackendPaths.Purchases;

    /// <summary>Whole days from now to 00:00 of the purchase day, cut toward zero; 999 for a past
    /// day, and also for a day text that does not form a date (the purchase button refuses that
    /// text with a message of its own before it gets here).</summary>
    public int ObtieneDias()
    {
        if (LeeDia(DiaCompra.Text) is not { } dia)
            return 999;
        var dias = (int)Math.Truncate((dia - Scene.Services.Clock.LocalNow()).TotalDays);
        if (dias < 0)
            return 999;
        Log("Total dias: " + dias.ToString(CultureInfo.InvariantCulture));
        return dias;
    }

    /// <summary>The purchase button: day window, terms, then the backend's check one second later.</summary>
    public void VerificaCompra()
    {
        if (Owner.Require<tpv_virtual>().CompruebaDeNuevo())
            return;
        if (LeeDia(DiaCompra.Text) is not { } dia)
        {
            MuestraMensaje("Atención", "La fecha del entrenamiento no es válida. Escríbala como día/mes/año, por ejemplo " + Hoy() + ".");
            return;
        }
        if (ObtieneDias() >= 8)
        {
            MuestraMensaje("Atención", "Solo se pueden realizar compras o comunicaciones de entrenos con un máximo de 7 días de antelación.");
            return;
        }
        if (!AceptaTerminos.IsOn)
        {
            MuestraMensaje("Atención", "Es necesario aceptar los términos y condiciones.");
            return;
        }
        // The day checked here is the day a return from the payment page must put back.
        SelectedDate.date = dia;
        Cargando.SetActive(true);
        Invoke(nameof(CompraConRetardo), 1f);
    }

    /// <summary>End of editing of the purchase day: a typed day becomes the picker's day too.</summary>
    public void OnDiaCompraExit()
    {
        if (LeeDia(DiaCompra.Text) is { } dia)
            SelectedDate.date = dia;
    }

    private void CompraConRetardo() => _ = iVerificaCompra();

    private async Task iVerificaCompra()
    {
        var result = await FormOperation(URLGrabacompra, BackendOperations.VerificaCompra,
            ("NIF", DNILogin.Text), ("FechaValidez", DiaCompra.Text), ("Circuito", dCircuitos.CaptionText));
        if (!result.Success)
        {
            Log(result.Error ?? "");
            MuestraMensaje("Atención", "Error de sistema.");
            return;
        }
        if (!BackendMarkers.Has(result.Text, BackendMarkers.Ok))
        {
            MuestraMensaje("Atención", "Error: Compra ya realizada para el mismo circuito y día.");
            AceptaTerminos.IsOn = false;
            return;
        }
        AceptaTerminos.IsOn = false;
        if (TieneLicencia || DNILogin.Text == Settings.TestIdentity)
        {
            _ = iFinalizaCompra(ConLicencia);
            return;
        }
        var tpv = Owner.Require<tpv_virtual>();
        tpv.Importe.Text = confirmPrecio.Text;
        tpv.NIF.Text = DNILogin.Text;
        tpv.LLamadaIndirecta();
    }

    /// <summary>Writes a day into the purchase day input and keeps the picker's day in step with it.</summary>
    internal void PonDiaCompra(DateTime dia)
    {
        DiaCompra.Text = TextHelpers.ShortDate(dia);
        SelectedDate.date = dia.Date;
    }

    /// <summary>Reads a day text as day/month/year separated by "/"; null when it does not form a date.</summary>
    internal static DateTime? LeeDia(string text)
    {
        var piezas = text.Split('/');
        return piezas.Length < 3 ? null : DiaDelCalendario(piezas[0], piezas[1], piezas[2]);
    }
}
