using System.Net;
using System.Text.RegularExpressions;

namespace Trazalia.Window.Tests.Journeys;

/// <summary>Paying on the card screen, and what the services then hold for the paying rider.</summary>
public static class CardPayment
{
    public const string Dni = "11111111H";
    public const string Email = "pablo.ferrer@correo.example";

    /// <summary>From the home screen, logged in: the one-day cover, the card screen, the test card, "Pagar".</summary>
    public static void Pay(TrazaliaWindow w)
    {
        Rider.ChooseOneDay(w, federated: false);
        w.Click("BotonPagoTarjeta");
        w.WaitText("PanelTPV/Titulo", t => t == "Pago con tarjeta", "the card screen");
        w.WaitAtRest("PanelTPV/Titulo");
        w.Type("NumeroTarjeta", "4548812049400004");
        w.Type("FechaCad", "1229");
        w.Type("CVC2", "123");
        w.Type("Titular", "Pablo Ferrer Climent");
        w.WaitText("PanelTPV/NIF", t => t == Dni, "the rider's identity number");
        w.Shot("card-filled");
        w.Click("BotonPagar");
    }

    /// <summary>The purchases the backend lists for the rider, asked in the rider's own session.</summary>
    public static async Task<int> PurchasesAsync(JourneyServices services)
    {
        using var http = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer() })
        {
            BaseAddress = new Uri(services.BackendUrl),
        };
        var login = await http.PostAsync("/QNTR/subesegurodatos.php", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["accion"] = "leecliente", ["user"] = Dni, ["password"] = Rider.Password,
        }));
        Assert.DoesNotContain("__FAIL__", await login.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        var list = await http.GetStringAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + Dni);
        return Regex.Count(list, "\"FechaValidez\"");
    }

    /// <summary>The receipts mailed to the rider, once every queued mail is sent.</summary>
    public static async Task<int> ReceiptsAsync(JourneyServices services)
    {
        await services.FlushMailAsync();
        return Mails(services, "resguardo de tu seguro", Email);
    }

    /// <summary>Mails sent so far whose text holds every one of <paramref name="parts"/>.</summary>
    public static int Mails(JourneyServices services, params string[] parts) =>
        Directory.Exists(services.MailFolder)
            ? Directory.GetFiles(services.MailFolder, "*.eml").Count(f =>
            {
                var text = File.ReadAllText(f);
                return parts.All(p => text.Contains(p, StringComparison.Ordinal));
            })
            : 0;
}
