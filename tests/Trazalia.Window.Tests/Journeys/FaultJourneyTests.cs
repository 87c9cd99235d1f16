namespace Trazalia.Window.Tests.Journeys;

/// <summary>Faults a rider can meet, through the real window: the services stopping mid-journey or down at start, a
/// slow answer, a backend that never answers, a malformed answer.</summary>
[Collection(JourneyCollection.Name)]
public sealed class FaultJourneyTests : IAsyncLifetime
{
    private JourneyServices services = null!;
    private readonly List<IDisposable> owned = [];

    public async Task InitializeAsync() => services = await JourneyServices.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var o in owned)
            o.Dispose();
        await services.DisposeAsync();
    }

    [WindowFact]
    public async Task ServicesStoppedMidJourneyThenBackAgain()
    {
        var w = Own(new TrazaliaWindow("08-services-stopped"));
        w.Start(services.BackendUrl, services.PortalUrl, services.MedicalUrl);
        Rider.OpenLogin(w);
        w.Type("DNILogin", "11111111H");
        w.Type("PasswordLogin", Rider.Password);
        await services.StopAsync();

        w.Click("BotonEntrar");
        Assert.Equal("Atención\nError de sistema o sin acceso a internet.", w.WaitMessage());
        w.Shot("stopped");
        w.Ok();
        // Nothing typed is lost.
        Assert.Equal("11111111H", w.Text("DNILogin"));
        Assert.Equal(new string('•', Rider.Password.Length), w.Text("PasswordLogin"));

        await services.RestartAsync();
        w.Click("BotonEntrar");
        Assert.Equal("Información\nEntrada realizada correctamente.", w.WaitMessageContaining("Entrada realizada correctamente."));
        w.Shot("back");
        w.Ok();
        w.Click("BotonCompras");
        w.WaitIdle();
        w.WaitText("PanelCompras/Titulo", t => t == "Mis compras", "the purchases screen");
        w.Shot("working-again");
    }

    [WindowFact]
    public async Task ServicesDownAtStartThenUpTheCentresScreenShowsTheRows()
    {
        await services.StopAsync();
        var w = Own(new TrazaliaWindow("08-down-at-start"));
        w.Start(services.BackendUrl, services.PortalUrl, services.MedicalUrl);
        w.Click("BotonCentros");
        w.WaitIdle();
        w.WaitText("PanelCentrosConcertados/txCentro", t => t == "No se pudo cargar la lista de centros.", "the notice card");
        w.Shot("notice");
        w.Click("PanelCentrosConcertados/Volver");

        await services.RestartAsync();
        w.Click("BotonCentros");
        w.WaitIdle();
        w.WaitText("PanelCentrosConcertados/txCentro", t => t.StartsWith("Clínica", StringComparison.Ordinal), "the first centre");
        w.Shot("rows");
    }

    [WindowFact]
    public void SlowAnswerKeepsTheOverlayUp()
    {
        using var proxy = new DelayingProxy(services.BackendUrl);
        var w = Own(new TrazaliaWindow("08-slow-answer"));
        w.Start(proxy.Url, services.PortalUrl, services.MedicalUrl);
        Rider.LogIn(w, "11111111H", Rider.Password, remember: false);
        // The circuits are read from the backend alone (the login also asks the portal, whose
        // answer closes the shared overlay early).
        proxy.Delay = TimeSpan.FromSeconds(5);
        w.Click("BotonAdquirir");
        w.WaitAtRest("Cargando");
        // Well inside the answer's delay, the overlay stays up and no message card comes.
        w.Holds(() => w.Find("Cargando") != "none" && w.Text("@dialog") == "none", "the overlay up and no message card", 1.5);
        w.Shot("waiting");
        Assert.Equal("none", w.Text("@dialog"));
        Assert.NotEqual("none", w.Find("Cargando"));
        proxy.Delay = TimeSpan.Zero;
        w.WaitIdle();
        w.WaitText("dCircuitos", t => t == Rider.FirstCircuit, "the circuits after the slow answer");
        w.Shot("answered");
    }

    [WindowFact]
    public void HungBackendEndsInTheFailureMessageWithinTheTimeout()
    {
        using var proxy = new DelayingProxy(services.BackendUrl);
        var w = Own(new TrazaliaWindow("08-hung-backend"));
        w.Start(proxy.Url, services.PortalUrl, services.MedicalUrl);
        Rider.OpenLogin(w);
        w.Type("DNILogin", "11111111H");
        w.Type("PasswordLogin", Rider.Password);
        // The backend takes the login and never answers within any patience a rider has.
        proxy.Delay = TimeSpan.FromMinutes(5);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        w.Click("BotonEntrar");
        var message = w.WaitMessage(90);
        var waited = clock.Elapsed;
        w.Shot("timed-out");

        Assert.Equal("Atención\nError de sistema o sin acceso a internet.", message);
        // The default whole-request limit is 30 s; the click and the card take a moment more.
        Assert.InRange(waited.TotalSeconds, 29, 40);
        w.Ok();
        w.WaitIdle(5);
        Assert.Equal("11111111H", w.Text("DNILogin"));
    }

    [WindowFact]
    public void MalformedAnswersDoNotCrash()
    {
        using var garbage = new GarbageBackend();
        var w = Own(new TrazaliaWindow("08-malformed"));
        w.Start(garbage.Url, services.PortalUrl, services.MedicalUrl);
        Assert.True(garbage.Requests > 0, "The catalogues were not read from the malformed backend.");
        w.Shot("home");
        // Whatever cards the answers led to are closed; the window still draws the home screen.
        while (w.Text("@dialog") != "none")
            w.Ok();
        w.Click("BotonCentros");
        w.WaitAtRest("PanelCentrosConcertados/Titulo");
        w.Click("PanelCentrosConcertados/Volver");
        w.WaitGone("PanelCentrosConcertados");
        w.Shot("still-drawing");
        Assert.True(w.Running);
        Assert.Equal("Entrar", w.Text("PanelInicial/BotonLogin"));
        Assert.Equal("Adquirir seguro", w.Text("BotonAdquirir"));
    }

    [WindowFact]
    public async Task BackendGoneBetweenPaymentAndRecordRecoversToOnePurchaseAtTheNextLogin()
    {
        using var proxy = new DelayingProxy(services.BackendUrl);
        var sales = 0;
        var records = 0;
        proxy.BeforeRequest = async piece =>
        {
            if (piece.Contains("accion=venta", StringComparison.Ordinal))
                Interlocked.Increment(ref sales);
            if (piece.Contains("accion=registracompra", StringComparison.Ordinal) && Interlocked.Increment(ref records) == 1)
                await services.StopAsync(); // paid, and the backend is gone before the record reaches it
        };
        var w = Own(new TrazaliaWindow("09-paid-not-recorded"));
        w.Start(proxy.Url, services.PortalUrl, services.MedicalUrl);
        Rider.LogIn(w, CardPayment.Dni, Rider.Password, remember: false);
        CardPayment.Pay(w);

        var notice = w.WaitMessageContaining("Su pago se ha recibido");
        Assert.Matches(@"^Atención\nSu pago se ha recibido \(referencia [A-Z2-9]{12}\), pero el seguro aún no está registrado\.", notice);
        w.Shot("paid-not-recorded");
        w.Ok();
        w.Quit();

        await services.RestartAsync();
        w.Start(proxy.Url, services.PortalUrl, services.MedicalUrl);
        Rider.OpenLogin(w);
        w.Type("DNILogin", CardPayment.Dni);
        w.Type("PasswordLogin", Rider.Password);
        w.Click("BotonEntrar");
        // The record follows the login at once: its card lands on top of the login's.
        w.WaitText("@dialog", t => t.StartsWith("Información\nCompra realizada con éxito.", StringComparison.Ordinal), "the recorded purchase");
        w.Shot("recorded-at-login");
        w.Ok();
        Assert.Equal("Información\nEntrada realizada correctamente.", w.Text("@dialog"));
        w.Ok();
        Assert.Equal(2, records);

        // Recorded: opening the purchase screen sends no further record.
        w.WaitIdle();
        w.Click("BotonAdquirir");
        w.WaitIdle();
        w.Holds(() => Volatile.Read(ref records) == 2, "no further record sent", 1);
        w.Shot("recovered");
        Assert.Equal(2, records);
        Assert.Equal(1, sales);
        Assert.Equal(1, await CardPayment.PurchasesAsync(services));
        Assert.Equal(1, await CardPayment.ReceiptsAsync(services));
        Assert.Equal(1, CardPayment.Mails(services, "alta de cobertura"));

        // The console shows the warnings, not the backend's answers with the rider's data.
        Assert.Contains(w.Console, l => l.Contains("Compra pagada sin registrar", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Console, l => l.Contains(CardPayment.Email.Replace("@", "%40", StringComparison.Ordinal), StringComparison.Ordinal));
    }

    private TrazaliaWindow Own(TrazaliaWindow w)
    {
        owned.Add(w);
        return w;
    }
}
