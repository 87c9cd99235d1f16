/*
 * Plays whole rider journeys against the running application and checks them by the text, position
 * and colour of named elements. xUnit makes a new instance for each test and runs InitializeAsync
 * first, so every journey has its own services and data. A test calls Open to get a window that
 * DisposeAsync will close, then Start to launch the application on the service addresses, and then
 * clicks, types and waits. Steps shared with other journeys come from Rider, CardPayment and
 * HostedPayment, while Wait covers conditions that are polled here.
 */
using Trazalia.Desktop.Imaging;
using Trazalia.Platform;

namespace Trazalia.Window.Tests.Journeys;

/// <summary>
/// What a rider does, through the real window of the real application against the real local
/// services: each journey starts its own services and application, and checks what the screen shows.
/// </summary>
[Collection(JourneyCollection.Name)]
public sealed class RiderJourneyTests : IAsyncLifetime
{
    private JourneyServices services = null!;
    private readonly List<TrazaliaWindow> windows = [];

    /// <summary>
    /// Fresh services for each test mean no purchases or mails are left from another journey, which
    /// is what lets tests expect exact counts such as one purchase and one receipt.
    /// </summary>
    public async Task InitializeAsync() => services = await JourneyServices.StartAsync();

    public async Task DisposeAsync()
    {
        // The windows go before the services, so an application is not left running against
        // services that have already stopped.
        foreach (var w in windows)
            w.Dispose();
        await services.DisposeAsync();
    }

    [WindowFact]
    public void RegisterANewRiderWithTwoGalleryPhotos()
    {
        var w = Open("01-register");
        var codec = new SkiaImageCodec();
        // The two pictures are in the window's folder before the application starts, so the
        // gallery has something to list. They differ in colour, which lets the screenshots tell
        // the front of the card from the back.
        File.WriteAllBytes(Path.Combine(w.Pictures, "anverso.jpg"), codec.EncodeJpeg(Picture.Solid(96, 60, 200, 40, 40), 80));
        File.WriteAllBytes(Path.Combine(w.Pictures, "reverso.jpg"), codec.EncodeJpeg(Picture.Solid(96, 60, 40, 40, 200), 80));
        Start(w);
        w.Click("BotonInscribirse");
        w.WaitText("PanelNuevaAlta/Titulo", t => t == "Inscripción", "the registration form for a new rider");
        w.WaitAtRest("PanelNuevaAlta/Titulo");
        w.Shot("form");
        w.WaitText("ddNacionalidad", t => t == "España", "the nationalities");

        // The form checks the letter, so it is computed: 45678912 % 23 is 15, and position 15 of
        // the table, counted from 0, is S, giving "45678912S".
        var dni = "45678912" + DniLetter(45678912);
        w.Type("DNI", dni);
        w.Type("Nombre", "Ana Ruiz Soler");
        w.Type("FechaNac", "14/03/1991");
        w.Type("Via", "Mayor");

        // The province list opens, "vale" typed into it jumps to Valencia/València, Enter picks it.
        w.WaitText("Provincia", t => t.Length > 0, "the provinces");
        var provincias = w.Text("Provincia");
        w.Click("Provincia");
        w.WaitText("@list", t => t != "none", "the open province list");
        w.TypeKeys("vale");
        w.WaitText("@list", t => t == "vale\nValencia/València", "the list at Valencia/València");
        w.Shot("province-search");
        Assert.Equal(provincias, w.Text("Provincia")); // typing picks nothing
        w.Key("Return");
        w.WaitText("Provincia", t => t == "Valencia/València", "Valencia/València picked");
        Assert.Equal("none", w.Text("@list"));
        w.WaitIdle();

        w.Type("CPostal", "46400");
        // Five digits are too few for a mobile number, which sets up the rule failure further
        // down. It is the only field corrected before the second sending succeeds, so the other
        // values here must stay valid.
        w.Type("Movil", "61122");
        w.Type("Email", "ana.ruiz@correo.es");
        w.Type("Password", "moto2026");
        w.Type("Password2", "moto2026");
        Assert.Equal("none", w.Text("@dialog")); // the identity number passed its letter check
        w.Shot("filled");

        w.Click("BotonFotos");
        w.WaitText("PanelFotos/Titulo", t => t == "Fotos del DNI", "the photo screen");
        w.WaitAtRest("PanelFotos/Titulo");
        w.Click("BotonGaleriaAnverso");
        // Pictures are numbered from 0, so finding number 1 proves that both files are listed
        // before either is clicked.
        Wait(() => w.Find("@picture[1]") != "none", "the gallery's two pictures");
        w.Shot("gallery");
        w.Click("@picture[0]");
        w.Click("BotonGaleriaReverso");
        w.Click("@picture[1]");
        w.Shot("photos");
        w.Click("PanelFotos/Volver");
        w.WaitGone("PanelFotos");

        // A failing rule says so, scrolls to its field and marks it until the rider edits it.
        w.Click("BotonEnviar");
        Assert.Equal("Atención\nEs necesario un número de móvil.", w.WaitMessage());
        w.Shot("rule-failed");
        w.Ok();
        // Find gives "none" for an element that is not on show, which splits into one part; a
        // position splits into two. The count therefore tells the two cases apart without fixing
        // where the field lands.
        Assert.Equal(2, w.Find("Movil").Split(' ').Length); // scrolled into view
        Assert.Equal(Danger, w.Text("@border:Movil"));
        Assert.Equal(Danger, w.Text("@colour:MovilCaption"));
        w.Shot("field-marked");
        w.Type("Movil", "611223344");
        w.WaitText("@border:Movil", t => t != Danger, "the mark to go once the field is edited");

        w.Click("BotonEnviar");
        // Sending the form with its two photos is given a limit of 60 in place of the default
        // wait.
        var message = w.WaitMessageContaining("Alta o modificación realizada con éxito.", 60);
        Assert.Equal("Información\nAlta o modificación realizada con éxito.", message);
        w.Shot("registered");
        w.Ok();

        // The new rider can log in with what was sent.
        w.Click("PanelNuevaAlta/Volver");
        w.WaitGone("PanelNuevaAlta");
        Rider.LogIn(w, dni, "moto2026", remember: false);
        // The same button carries "Inscribirse" while logged out and "Mis datos" during a session,
        // so its caption shows which state the home screen is in.
        Assert.Equal("Mis datos", w.Text("BotonInscribirse"));
        Assert.Equal("Ana Ruiz Soler", w.Text("PanelInicial/NombreSesion"));
        Assert.Equal("DNI " + dni, w.Text("PanelInicial/DNISesion"));
        w.Shot("home-logged-in");
    }

    [WindowFact]
    public void LogInRememberingThenRestartAndFindTheCredentials()
    {
        var w = Open("02-remember");
        Start(w);
        Rider.LogIn(w, "11111111H", Rider.Password, remember: true);
        w.Quit();

        // The same window object is started a second time, so the application finds what its first
        // run saved. Opening another journey here would not test remembering.
        Start(w);
        w.Shot("restarted");
        Rider.OpenLogin(w);
        w.Shot("login-remembered");
        Assert.Equal("11111111H", w.Text("DNILogin"));
        Assert.Equal("on", w.Text("RecordarLogin"));
        // The field shows one bullet for each character, so the 12 characters of the password must
        // appear as 12 bullets. This confirms the length, not the content.
        Assert.Equal(new string('•', Rider.Password.Length), w.Text("PasswordLogin"));
    }

    [WindowFact]
    public async Task BuyADayThroughTheHostedPaymentPage()
    {
        var w = Open("03-hosted-payment");
        Start(w);
        Rider.LogIn(w, "11111111H", Rider.Password, remember: false);
        Rider.ChooseOneDay(w, federated: false);
        w.Click("BotonComprar");
        // The condition below also stores the address: each poll takes the last one opened, or an
        // empty text while there is none, so when the wait ends the variable holds the payment
        // page.
        var address = "";
        Wait(() => (address = w.Opened().LastOrDefault() ?? "").Contains("/QNTR/api_tpv/pagoseguro.php?hash=", StringComparison.Ordinal),
            "the payment page to be opened");
        Assert.StartsWith(services.BackendUrl, address, StringComparison.Ordinal);
        w.WaitText("TextoEspera", t => t == "Complete el pago en la página que se ha abierto y vuelva a la aplicación", "the waiting card");
        w.Shot("payment-page-opened");

        // The payment is made outside the application, straight against the service. The window
        // learns of it only when it checks, which the button below makes it do.
        var page = await HostedPayment.PayAsync(address);
        Assert.Contains("<h1>Pago realizado</h1>", page, StringComparison.Ordinal);

        // The window never gets the focus back: the card's button checks the payment at once.
        w.Click("BotonComprobarPago");
        var message = w.WaitMessageContaining("Compra realizada con éxito.");
        Assert.StartsWith("Información\nCompra realizada con éxito.", message, StringComparison.Ordinal);
        w.Shot("bought");
        w.Ok();
    }

    [WindowFact]
    public void BuyAsALicensedMemberWithoutPaying()
    {
        var w = Open("04-licensed");
        Start(w);
        // This account is federated, so ChooseOneDay is told to expect the notice, and the
        // purchase completes without a payment. The account 11111111H used in other journeys gets
        // no such notice.
        Rider.LogIn(w, "12345678Z", Rider.Password, remember: false);
        Rider.ChooseOneDay(w, federated: true);
        w.Click("BotonComprar");
        var message = w.WaitMessageContaining("Compra realizada con éxito.");
        Assert.StartsWith("Información\nCompra realizada con éxito.", message, StringComparison.Ordinal);
        // Checked after the success message, when a payment page opened during the purchase would
        // already be in the list.
        Assert.Empty(w.Opened()); // no payment page
        w.Shot("bought");
        w.Ok();
    }

    [WindowFact]
    public void ListPurchasesAndResendTheReceipt()
    {
        var w = Open("05-purchases");
        Start(w);
        Rider.LogIn(w, "12345678Z", Rider.Password, remember: false);
        Rider.ChooseOneDay(w, federated: true);
        w.Click("BotonComprar");
        w.WaitMessageContaining("Compra realizada con éxito.");
        w.Ok();
        // The purchase screen may or may not still be open after the message is closed. It is
        // closed if found, and the wait that follows holds in both cases, so the next click lands
        // on the home screen.
        if (w.Find("PanelCircuitos") != "none")
            w.Click("PanelCircuitos/Volver");
        w.WaitGone("PanelCircuitos");

        w.Click("BotonCompras");
        w.WaitIdle();
        w.WaitText("ListaCompras", t => t.Contains(Rider.FirstCircuit, StringComparison.Ordinal), "the purchase in the list");
        w.Shot("purchases");
        // The first click opens the list and the second picks a row from it.
        w.Click("ListaCompras");
        w.Click("ListaCompras[1]"); // row 0 is "Seleccione una compra"
        w.WaitText("compCircuito", t => t == Rider.FirstCircuit, "the purchase's details");
        Assert.Equal("12345678Z Laura Martínez Soler", w.Text("NombreCliente"));
        w.Shot("details");
        w.Click("BotonReenviar");
        var message = w.WaitMessageContaining("Email comprobante enviado con éxito.");
        Assert.Equal("Información\nEmail comprobante enviado con éxito.", message);
        w.Shot("resent");
        w.Ok();
    }

    [WindowFact]
    public void OpenTheMedicalCentres()
    {
        var w = Open("06-centres");
        Start(w);
        w.Click("BotonCentros");
        w.WaitText("PanelCentrosConcertados/Titulo", t => t == "Centros médicos", "the medical centres screen");
        w.WaitIdle();
        // The same element also carries the notice "No se pudo cargar la lista de centros." when
        // loading fails. Accepting only these three openings keeps that notice from passing as a
        // centre's name.
        w.WaitText("PanelCentrosConcertados/txCentro", t => t.StartsWith("Clínica", StringComparison.Ordinal)
            || t.StartsWith("Centro", StringComparison.Ordinal) || t.StartsWith("Hospital", StringComparison.Ordinal), "a centre's name");
        w.Shot("centres");

        // Escape is no back key: the screen stays where it is and the application runs on.
        w.WaitAtRest("PanelCentrosConcertados/Titulo");
        // The position is taken only once the title is at rest; during the slide it would still
        // change, and the comparison below would fail without any key having acted.
        var title = w.Find("PanelCentrosConcertados/Titulo");
        w.Key("Escape");
        w.Holds(() => w.Find("PanelCentrosConcertados/Titulo") == title, "the medical centres screen stays in place", 0.5);
        Assert.True(w.Running);
        Assert.Equal("Centros médicos", w.Text("PanelCentrosConcertados/Titulo"));
    }

    [WindowFact]
    public void LogOutWithTwoPresses()
    {
        var w = Open("07-logout");
        Start(w);
        w.Click("BotonMenu");
        w.WaitAtRest("MenuMensaje");
        Assert.Equal("none", w.Find("MenuCerrarSesion")); // logged out: enter and register
        Assert.NotEqual("none", w.Find("MenuAlta"));
        w.Shot("menu-logged-out");
        // The last message, before there is any, says so.
        OpenLastMessage(w);
        Assert.Equal("Sin mensajes", w.Text("SinMensajes/Titulo"));
        w.Shot("no-message");
        CloseLastMessage(w);
        // The card screen before any purchase says where its circuit and amount come from.
        w.Click("MenuPago");
        w.WaitText("PanelTPV/Titulo", t => t == "Pago con tarjeta", "the card screen");
        w.WaitAtRest("PanelTPV/Titulo");
        // Only the opening is compared, because the amount follows it.
        Assert.StartsWith("Circuito por elegir en Adquirir seguro · ", w.Text("PanelTPV/Resumen"), StringComparison.Ordinal);
        w.Shot("card-before-purchase");
        w.Click("PanelTPV/Volver");
        w.WaitGone("PanelTPV");
        // Leaving the card screen does not bring the side menu back, so it is opened again before
        // its login entry is used.
        w.Click("BotonMenu");
        w.WaitAtRest("MenuMensaje");
        w.Click("MenuLogin");
        w.WaitText("PanelLogin/Titulo", t => t == "Entrar", "the login screen");
        w.WaitAtRest("PanelLogin/Titulo");
        // The menu's way into the login is only looked at and left again; Rider.LogIn starts from
        // the home screen and opens the login by its own button.
        w.Click("PanelLogin/Volver");
        w.WaitGone("PanelLogin");

        Rider.LogIn(w, "11111111H", Rider.Password, remember: false);
        // The last message is now the login's confirmation card. Its text "Información\nEntrada
        // realizada correctamente." is split here: the first line becomes the header and the rest
        // the body.
        OpenLastMessage(w);
        Assert.Equal("Información", w.Text("CabeceraMensaje"));
        Assert.StartsWith("Entrada realizada correctamente.", w.Text("TextoMensaje"), StringComparison.Ordinal);
        Assert.Equal("none", w.Find("SinMensajes/Titulo"));
        w.Shot("last-message");
        CloseLastMessage(w);
        Assert.Equal("DNI 11111111H", w.Text("PanelMenu/DNISesion"));
        Assert.Equal("none", w.Find("MenuLogin")); // logged in: my data, my purchases, log out
        Assert.NotEqual("none", w.Find("MenuCompras"));
        w.Shot("menu");
        w.Click("MenuCerrarSesion");
        // The first press only asks for a second one and keeps the session. The menu is still open
        // once the card is closed, so the entry can be pressed again directly.
        var first = w.WaitMessage();
        Assert.StartsWith("Información\nVuelva a pulsar este botón para cerrar la sesión", first, StringComparison.Ordinal);
        w.Shot("first-press");
        w.Ok();
        w.Click("MenuCerrarSesion");
        w.WaitText("PanelInicial/BotonLogin", t => t == "Entrar", "the home screen with Entrar");
        Assert.Equal("Inscribirse", w.Text("BotonInscribirse"));
        w.Shot("logged-out");
    }

    [WindowFact]
    public async Task AcceptedCardOnTheCardScreenEndsInARecordedPurchaseAndItsReceipt()
    {
        var w = Open("09-card-accepted");
        Start(w);
        Rider.LogIn(w, CardPayment.Dni, Rider.Password, remember: false);
        CardPayment.Pay(w);

        var message = w.WaitMessageContaining("Compra realizada con éxito.");
        Assert.StartsWith("Información\nCompra realizada con éxito.", message, StringComparison.Ordinal);
        w.Shot("bought");
        w.Ok();
        // The card screen has closed by itself after the purchase; nothing in the test closed it.
        Assert.Equal("none", w.Find("PanelTPV"));

        w.Click("BotonCompras");
        w.WaitText("ListaCompras", t => t.Contains(Rider.FirstCircuit, StringComparison.Ordinal), "the purchase in the list");
        w.Shot("listed");
        // These two checks look behind the screen. The purchases are read in a separate HTTP
        // session of the rider, and queued mails are sent before the receipts are counted, so the
        // result does not depend on when the mail would have left.
        Assert.Equal(1, await CardPayment.PurchasesAsync(services));
        Assert.Equal(1, await CardPayment.ReceiptsAsync(services));
    }

    [WindowFact]
    public void EveryScreenWorksInASmallWindow()
    {
        var w = Open("10-small-window");
        Start(w);
        // Resized after the start and before the first step, so every screen below is opened and
        // used at this size. The clicks then also prove that the controls can be reached.
        w.Resize(240, 480);
        w.Shot("home");
        w.Click("BotonMenu");
        w.WaitAtRest("MenuMensaje");
        w.Shot("menu");
        w.Click("MenuAlta");
        w.WaitText("PanelNuevaAlta/Titulo", t => t == "Inscripción", "the registration form");
        w.WaitAtRest("PanelNuevaAlta/Titulo");
        w.Shot("form");
        w.Click("BotonFotos");
        w.WaitText("PanelFotos/Titulo", t => t == "Fotos del DNI", "the photo screen");
        w.WaitAtRest("PanelFotos/Titulo");
        Assert.Equal("Todavía no hay foto del anverso.", w.Text("SinFoto")); // the viewer says what it lacks
        w.Shot("photos");
        // The gallery of an empty pictures folder, then closed.
        w.Click("BotonGaleriaAnverso");
        Wait(() => w.Find("@cancel") != "none", "the gallery picker");
        w.WaitFrames(5);
        w.Shot("gallery-empty");
        w.Click("@cancel");
        Wait(() => w.Find("@cancel") == "none", "the gallery picker to close");
        w.Click("PanelFotos/Volver");
        w.WaitGone("PanelFotos");
        w.Click("PanelNuevaAlta/Volver");
        w.WaitGone("PanelNuevaAlta");
        w.Click("BotonCentros");
        w.WaitText("PanelCentrosConcertados/Titulo", t => t == "Centros médicos", "the medical centres");
        w.WaitIdle();
        w.Shot("centres");
        w.Click("PanelCentrosConcertados/Volver");
        w.WaitGone("PanelCentrosConcertados");

        Rider.LogIn(w, "11111111H", Rider.Password, remember: false);
        OpenLastMessage(w);
        Assert.Equal("Información", w.Text("CabeceraMensaje"));
        w.Shot("last-message");
        // Closed by hand and not through CloseLastMessage, which would open the side menu again,
        // while the purchase that follows starts from the home screen.
        w.Click("PanelMensaje/BotonCerrar");
        w.WaitGone("PanelMensaje");
        Rider.ChooseOneDay(w, federated: false);
        // The calendar, taken at this size too; Enter keeps the day it opened on.
        var day = w.Text("DiaCompra");
        w.Click("BotonDia");
        w.WaitFrames(20);
        w.Shot("calendar");
        w.Key("Return");
        // The frames give a changed date time to reach the screen; comparing at once could pass
        // just because nothing had been redrawn.
        w.WaitFrames(20);
        Assert.Equal(day, w.Text("DiaCompra"));
        w.Click("BotonPagoTarjeta");
        w.WaitText("PanelTPV/Titulo", t => t == "Pago con tarjeta", "the card screen");
        w.WaitAtRest("PanelTPV/Titulo");
        w.Shot("card");
        w.Click("PanelTPV/Volver");
        w.WaitGone("PanelTPV");
        w.Click("PanelCircuitos/Volver");
        w.WaitGone("PanelCircuitos");
        w.Click("BotonCompras");
        w.WaitText("PanelCompras/Titulo", t => t == "Mis compras", "the purchase history");
        w.WaitIdle();
        w.WaitAtRest("PanelCompras/Titulo");
        w.Shot("purchases");
        w.Click("PanelCompras/Volver");
        w.WaitGone("PanelCompras");
        // The second purchase form in the same session; Rider.ChooseOneDay copes with terms that
        // are already accepted.
        Rider.ChooseOneDay(w, federated: false);
        w.Click("BotonComprar");
        // The journey stops at the waiting card without paying, since only the look of the screen
        // matters here. DisposeAsync then closes the application.
        w.WaitText("TextoEspera", t => t == "Complete el pago en la página que se ha abierto y vuelva a la aplicación", "the waiting card");
        w.WaitAtRest("BotonComprobarPago");
        w.Shot("payment-waiting");
    }

    /// <summary>From the home screen: the side menu, then its "Último mensaje".</summary>
    private static void OpenLastMessage(TrazaliaWindow w)
    {
        // The menu may already be open, as after the first steps of LogOutWithTwoPresses, or shut,
        // as after a login. Its button is pressed only in the second case.
        if (w.Find("MenuMensaje") == "none")
        {
            w.Click("BotonMenu");
            w.WaitAtRest("MenuMensaje");
        }
        w.Click("MenuMensaje");
        w.WaitText("PanelMensaje/BotonCerrar", t => t == "Cerrar", "the message panel");
        w.WaitAtRest("PanelMensaje/BotonCerrar");
        w.WaitFrames(20); // the panel only fades in (a quarter second), so its place says nothing
    }

    /// <summary>Closes the message panel and opens the side menu again.</summary>
    private static void CloseLastMessage(TrazaliaWindow w)
    {
        // Closing the panel leaves the menu shut, and callers go on with menu entries, so it is
        // opened again and awaited until it stops moving.
        w.Click("PanelMensaje/BotonCerrar");
        w.WaitGone("PanelMensaje");
        w.Click("BotonMenu");
        w.WaitAtRest("MenuMensaje");
    }

    private const string Danger = "C62828";

    /// <summary>The letter of a Spanish identity number: the number modulo 23 in the official table.</summary>
    private static char DniLetter(int number) => "TRWAGMYFPDXBNJZSQVHLCKE"[number % 23];

    private TrazaliaWindow Open(string journey)
    {
        var w = new TrazaliaWindow(journey);
        // Recorded before the caller starts it, so DisposeAsync also closes a window whose start
        // failed.
        windows.Add(w);
        return w;
    }

    private void Start(TrazaliaWindow w) => w.Start(services.BackendUrl, services.PortalUrl, services.MedicalUrl);

    /// <summary>
    /// Polls every 100 ms for up to 20 seconds and blocks the test's thread meanwhile. The
    /// condition is tried before the clock is read, so one that already holds returns at once. It
    /// may run many times, so anything it assigns must bear repeating; the second argument
    /// completes the timeout message.
    /// </summary>
    private static void Wait(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("Timed out waiting for " + what);
            Thread.Sleep(100);
        }
    }
}
