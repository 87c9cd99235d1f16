using System.Globalization;
using System.Text.RegularExpressions;
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class tpv_virtual
{
    /// <summary>Card number changed: keeps at most 16 characters, white space not counted.</summary>
    public void LimitaCaracteresTar()
    {
        NumTarjeta = Regex.Replace(NumeroTarjeta.Text, @"\s", "");
        if (NumTarjeta.Length > 16)
        {
            NumeroTarjeta.Text = NumTarjeta[..16];
            NumTarjeta = NumeroTarjeta.Text;
        }
    }

    /// <summary>Expiry changed: keeps at most 4 characters, "/" not counted.</summary>
    public void LimitaCaracteresFecha()
    {
        sFechaCad = Regex.Replace(FechaCad.Text, "/", "");
        if (sFechaCad.Length > 4)
            FechaCad.Text = sFechaCad[..4];
    }

    /// <summary>Shows a complete card number in blocks of four.</summary>
    public void PonEspacioCada4()
    {
        if (NumeroTarjeta.Text.Length == 0 || NumTarjeta.Length < 16)
            return;
        NumTarjeta = Regex.Replace(NumTarjeta, @"\s", "");
        NumeroTarjeta.Text = Regex.Replace(NumTarjeta, @"\d{4}", " $0").Trim();
    }

    /// <summary>Shows the expiry as month "/" two-digit year.</summary>
    public void ArreglaFecha()
    {
        if (FechaCad.Text.Length == 0)
            return;
        var t = FechaCad.Text.Trim();
        if (t.Length < 4)
            return;
        sFechaCad = Regex.Replace(t, "/", "");
        var conBarras = Regex.Replace(sFechaCad, @"\d{2}", "/$0");
        // Too short to hold mm/aa (for example 12/2): the input stays as typed and validation answers.
        if (conBarras.Length < 6)
            return;
        FechaCad.Text = conBarras.Substring(1, 5).Trim();
    }

    /// <summary>Checks the card data before a direct payment; the first failing rule is shown.</summary>
    public bool VerificaInformacion()
    {
        PonEspacioCada4();
        ArreglaFecha();
        var (fallo, campo) = PrimerFallo();
        if (fallo is null)
            return true;
        Controlador.MuestraMensaje("Atención", fallo);
        if (campo is not null)
            MarcaCampo.Marca(campo.Owner);
        return false;
    }

    /// <summary>The first failing rule's message and the input it is about; no message when all hold.</summary>
    private (string? Fallo, TextInput? Campo) PrimerFallo()
    {
        if (NumTarjeta.Length == 0)
            return ("Número de tarjeta vacío.", NumeroTarjeta);
        if (NumTarjeta.Length < 16)
            return ("Número de tarjeta incorrecto.", NumeroTarjeta);
        if (sFechaCad.Length == 0)
            return ("Fecha de caducidad vacía.", FechaCad);
        if (sFechaCad.Length < 4 || Mes() is < 1 or > 12)
            return ("Fecha de caducidad incorrecta, se necesitan 4 dígitos mmaa", FechaCad);
        if (CVC2.Text.Length == 0)
            return ("Número CVC2 vacío.", CVC2);
        if (CVC2.Text.Length < 3)
            return ("Número CVC2 incorrecto.", CVC2);
        if (Titular.Text.Length == 0)
            return ("Nombre del titular de la tarjeta vacío.", Titular);
        if (Titular.Text.Length <= 7)
            return ("Se necesita el nombre del titular de la tarjeta.", Titular);
        return (null, null);
    }

    /// <summary>The expiry month as shown; the only piece of card data that goes to the log.</summary>
    private int Mes()
    {
        var pieza = FechaCad.Text.Split('/')[0];
        Controlador.Log(pieza);
        return int.TryParse(pieza, NumberStyles.Integer, CultureInfo.InvariantCulture, out var mes) ? mes : 0;
    }

    /// <summary>The payment screen's day button: the chosen day goes into the purchase day.</summary>
    public void OnDatePicker()
    {
        var services = Scene.Services;
        services.Dialogs.ShowDatePicker(services.Clock.LocalNow().Date, PonFecha, fecha =>
        {
            if (fecha is { } d)
                PonFecha(d);
        });
    }

    private void PonFecha(DateTime fecha)
    {
        ParaFecha.Text = TextHelpers.ShortDate(fecha);
        // The day input is the purchase day: the focus report after the dialog must not undo this choice.
        SelectedDate.date = fecha.Date;
        Controlador.Log(fecha.ToString(TextHelpers.Culture));
    }
}
