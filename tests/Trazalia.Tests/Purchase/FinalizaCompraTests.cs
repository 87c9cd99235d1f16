/*
 * Exercises the end of a purchase: the "registracompra" request, the messages and screens that
 * follow its answer, and the reminder for the training day. Most tests call CompraFinalizada
 * directly with a payment identifier, or with "CON LICENCIA" for a rider who pays nothing, and
 * then step the application so the answer is handled. A recorded purchase returns to the initial
 * panel and schedules NotificaRetardo, unless the backend answered with the test marker; a failed
 * one leaves the circuit screen open.
 */
namespace Trazalia.Tests;

public class FinalizaCompraTests
{
    private const string Pruebas =
        "Has usado un código de pruebas, la compra ha sido realizada con éxito, la notificación a la aseguradora no se ha emitido.\r\nEl resguardo se ha enviado al email que facilitaste en el registro. También han sido notificados el circuito y la federación.\r\nConsulta con tu federación o con el responsable del circuito.";

    private const string SeguroMal =
        "Compra realizada con éxito, pero la notificación a la aseguradora ha fallado.\r\nEl resguardo se ha enviado al email que facilitaste en el registro. También han sido notificados el circuito y la federación.\r\nConsulta con tu federación o con el responsable del circuito.";

    private const string Exito =
        "Compra realizada con éxito.\r\nEl resguardo se ha enviado al email que facilitaste en el registro. También han sido notificados el circuito y la compañía de seguros.\r\nConsulta tus compras desde el menú de adquirir seguro.";

    private const string Duplicada = "Error: Compra ya realizada para el mismo circuito y día.";

    /// <summary>
    /// With a licence the purchase goes from the backend's check straight to the record, without a
    /// payment. The list fixes both names and order of the fields; the position is "0" because no
    /// reading is available.
    /// </summary>
    [Fact]
    public void LicensedPurchaseSendsEveryFieldInOrder()
    {
        var app = CompraEscena.Nueva(licencia: true);
        app.M.EsFederado = false;
        app.Responde("verificacompra", "__OK__").Responde("registracompra", "OK");
        CompraEscena.Compra(app);

        var sent = Assert.Single(app.Peticiones("registracompra"));
        Assert.Equal("https://backend.test/QNTR/gestioncompras.php", sent.Url);
        Assert.Equal(
        [
            ("accion", "registracompra"), ("NIF", CompraEscena.Cliente), ("FechaValidez", "18/12/2026"),
            ("Circuito", "Circuito Norte"), ("Responsable", "Ana Ruiz"), ("Telefono", "600111222"),
            ("Email", "ana@norte.es"), ("ImportePagado", "10"), ("TipoCompra", "1"), ("Codigo", "D1"),
            ("Modalidad", "Seguro de un día"), ("Duracion", "1 Dia"), ("EsFederado", "NO"), ("TieneLicencia", "SI"),
            ("NombreCliente", "Pedro Gómez"), ("IDPago", "CON LICENCIA"), ("latitud", "0"), ("longitud", "0"),
        ], sent.Fields.Select(f => (f.Key, f.Value)));
        Assert.False(app.M.PanelCircuitos.ActiveSelf);
        Assert.True(app.M.PanelInicial.ActiveSelf);
    }

    [Fact]
    public void PositionIsSentWhenAvailable()
    {
        var app = CompraEscena.Nueva(licencia: true);
        app.Location.LastData = new Trazalia.Platform.LocationReading(39.5f, -0.25f, 0, 0, 0);
        app.M.NavegacionActiva = true;
        app.Responde("registracompra", "OK");
        app.M.CompraFinalizada("ABCDEF123456");
        app.Step();

        var sent = Assert.Single(app.Peticiones("registracompra"));
        // Coordinates are written with a decimal comma: 39.5 is sent as "39,5".
        Assert.Equal(("ABCDEF123456", "39,5", "-0,25"), (sent.Field("IDPago"), sent.Field("latitud"), sent.Field("longitud")));
    }

    /// <summary>
    /// The test marker wins over the insurer marker when both are present. YA_EXISTE adds its own
    /// message to whatever else is shown and does not decide the outcome: alone it still counts as
    /// recorded. __FAIL__ by itself shows nothing, and a failed transfer shows the system error.
    /// </summary>
    public static TheoryData<string, int, (string, string)[], bool> Outcomes => new()
    {
        { "__PRUEBAS__", 200, [("Entorno de pruebas", Pruebas)], true },
        { "__PRUEBAS____SEGUROMAL__", 200, [("Entorno de pruebas", Pruebas)], true },
        { "x __SEGUROMAL__ x", 200, [("Hay un error", SeguroMal)], true },
        { "OK", 200, [("Información", Exito)], true },
        { "YA_EXISTE", 200, [("Información", Exito), ("Atención", Duplicada)], true },
        { "__PRUEBAS__ YA_EXISTE", 200, [("Entorno de pruebas", Pruebas), ("Atención", Duplicada)], true },
        { "__FAIL__", 200, [], false },
        { "__FAIL__ YA_EXISTE", 200, [("Atención", Duplicada)], false },
        { "", 503, [("Atención", "Error de sistema o no hay internet.")], false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EveryOutcomeShowsItsMessagesAndSwitchesScreens(string body, int status, (string, string)[] messages, bool recorded)
    {
        var app = CompraEscena.Nueva(licencia: true);
        app.Responde("registracompra", body, status);

        app.M.CompraFinalizada("CON LICENCIA");
        app.Step();

        Assert.Equal(messages, app.Messages);
        Assert.Equal(!recorded, app.M.PanelCircuitos.ActiveSelf);
        Assert.Equal(recorded, app.M.PanelInicial.ActiveSelf);
        Assert.False(app.M.Cargando.ActiveSelf);
        // A test-code purchase is recorded but must not schedule a reminder.
        var reminder = recorded && !body.Contains("__PRUEBAS__", StringComparison.Ordinal);
        Assert.Equal(reminder, app.Scene.Scheduler.IsInvoking("NotificaRetardo"));
    }

    [Fact]
    public void PurchaseTypeFollowsTheDurationAndIsKeptForOtherDurations()
    {
        var app = CompraEscena.Nueva(modalidad: "F2", licencia: true);
        // A refused record leaves the circuit screen open, so the same scene can buy again and
        // again.
        app.Responde("registracompra", "__FAIL__");
        var tipos = new List<string?>();
        void Compra(string codigo)
        {
            app.M.PulsaBtnModalidad(app.Find("modalidad" + codigo));
            app.M.CompraFinalizada("CON LICENCIA");
            app.Step();
            // Takes the latest request, as the earlier ones stay in the list.
            tipos.Add(app.Peticiones("registracompra")[^1].Field("TipoCompra"));
        }

        Compra("F2");
        Compra("A1");
        Compra("F2");
        Compra("D1");
        Compra("F2");

        // "1 Dia" sets type 1 and "1 AÑO" sets type 4, while "2 dias" sets none and keeps the
        // previous value. F2 therefore sends an empty type at first, then 4 after A1, and 1 after
        // D1.
        Assert.Equal(["", "4", "4", "1", "1"], tipos);
    }

    [Fact]
    public void RefusedCardPaymentNamesTheReason()
    {
        var app = CompraEscena.Nueva();
        app.M.CompraRechazada("Entorno de pruebas.");
        // The two full stops are expected: the reason brings one and the message adds another.
        Assert.Equal([("Atención", "Operación rechazada, motivo: Entorno de pruebas..")], app.Messages);
    }

    [Fact]
    public void RecordedPurchaseRemindsOnTheMorningOfTheTrainingDay()
    {
        var app = CompraEscena.Nueva(licencia: true);
        // Granted beforehand, so the reminder is not held up by a permission request.
        app.Permissions.Granted.Add("android.permission.POST_NOTIFICATIONS");
        app.Responde("registracompra", "OK");
        app.M.DiaCompra.Text = "20/12/2026";
        app.M.CompraFinalizada("CON LICENCIA");
        app.Advance(24);
        // The reminder is handed over with a delay, between 24 and 25.5 seconds after the
        // purchase; this line guards the lower end.
        Assert.Empty(app.Notifications.Sent);
        app.Advance(1.5f);

        var (aviso, canal) = Assert.Single(app.Notifications.Sent);
        Assert.Equal("MiCanal01", canal);
        // Eight in the morning of the chosen day, not of the day of purchase; the tolerance of one
        // second absorbs rounding in the computed delay.
        Assert.Equal(new DateTime(2026, 12, 20, 8, 0, 0), aviso.FireTime, TimeSpan.FromSeconds(1));
        Assert.Contains("Circuito Norte", aviso.Text, StringComparison.Ordinal);
        Assert.Contains("20/12/2026", aviso.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void ReminderForADayWhoseMorningHasPassedComesShortly()
    {
        var app = CompraEscena.Nueva(licencia: true);
        app.Permissions.Granted.Add("android.permission.POST_NOTIFICATIONS");
        app.Responde("registracompra", "x __SEGUROMAL__");
        app.M.CompraFinalizada("CON LICENCIA");
        app.Advance(26);

        var (aviso, _) = Assert.Single(app.Notifications.Sent);
        // The scene starts at 10:00 on the training day itself, so eight o'clock has gone by and
        // the reminder has to fall within the next two minutes. The insurer's failure does not
        // prevent it.
        var delay = aviso.FireTime - app.Clock.Now;
        Assert.InRange(delay.TotalSeconds, 1, 120);
    }

    [Fact]
    public void AReminderThatHadToAskForThePermissionIsScheduledOnceItIsGranted()
    {
        var app = CompraEscena.Nueva(licencia: true);
        app.Responde("registracompra", "OK");
        app.M.DiaCompra.Text = "20/12/2026";
        app.M.CompraFinalizada("CON LICENCIA");
        app.Advance(26);
        // Without the permission the first attempt asks for it and sends nothing.
        Assert.Single(app.Permissions.Requested, p => p == "android.permission.POST_NOTIFICATIONS");
        Assert.Empty(app.Notifications.Sent);

        app.Permissions.Granted.Add("android.permission.POST_NOTIFICATIONS");
        app.Advance(21);
        Assert.Single(app.Notifications.Sent);
        // A further minute shows that waiting for the permission ended with the one reminder and
        // neither sends nor asks again.
        app.Advance(60);
        Assert.Single(app.Notifications.Sent);
        Assert.Single(app.Permissions.Requested, p => p == "android.permission.POST_NOTIFICATIONS");
    }
}
