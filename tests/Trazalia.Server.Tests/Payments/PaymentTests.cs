/*
 * Runs card payments against a test server, through the hosted page opened with a hash and through
 * the direct sale, and checks the text format that PaymentText builds and parses. An accepted
 * payment for a logged-in client and an amount on sale yields a 12-character id. PaymentStateAsync
 * reports that id until RecordPurchaseAsync trades it for one purchase, so the longer tests pay
 * first, read the state, then record. Servers come from SharedServers, which is why assertions
 * look at the state of the test's own clients and not at totals for the server.
 */
using System.Net;
using MimeKit;
using Trazalia.Contract;
using Trazalia.Server.Tests.Infrastructure;
using Trazalia.Server.Tests.Purchases;

namespace Trazalia.Server.Tests.Payments;

public sealed class PaymentTests
{
    [Fact]
    public void PaymentTextHasTheLengthAndChecksumOfItsPrefix()
    {
        // The prefix runs up to and including the comma before VAL: {"NIF":"abc","IMPORTE":"10",
        // is 28 characters long and its character codes add up to 1755.
        Assert.Equal("{\"NIF\":\"abc\",\"IMPORTE\":\"10\",\"VAL\":\"28\",\"CHECKSUM\":\"1755\"}", PaymentText.Build("abc", "10"));
        Assert.True(PaymentText.TryParse(PaymentText.Build("abc", "10"), out var nif, out var amount));
        Assert.Equal(("abc", "10"), (nif, amount));
        // A space and a non-ASCII euro sign must survive the round trip unchanged.
        Assert.True(PaymentText.TryParse(PaymentText.Build("12345678Z", "15 €"), out _, out amount));
        Assert.Equal("15 €", amount);
    }

    /// <summary>
    /// The first three rows spoil one value each. Changing abc to abd keeps the length at 28 but
    /// raises the sum to 1756, so only the checksum can catch it. A missing CHECKSUM and empty text
    /// must give false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"NIF\":\"abc\",\"IMPORTE\":\"10\",\"VAL\":\"27\",\"CHECKSUM\":\"1755\"}")]
    [InlineData("{\"NIF\":\"abc\",\"IMPORTE\":\"10\",\"VAL\":\"28\",\"CHECKSUM\":\"1756\"}")]
    [InlineData("{\"NIF\":\"abd\",\"IMPORTE\":\"10\",\"VAL\":\"28\",\"CHECKSUM\":\"1755\"}")]
    [InlineData("{\"NIF\":\"abc\",\"IMPORTE\":\"10\",\"VAL\":\"28\"}")]
    [InlineData("")]
    public void TamperedPaymentTextIsRefused(string text) => Assert.False(PaymentText.TryParse(text, out _, out _));

    [Theory, OnSqlite, OnPostgres]
    public async Task PaidPurchaseUsesThePaymentOnceAndThePageTakesNoSecondPayment(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var (rider, nif) = await PurchaseTests.LoggedInAsync(server);
        using var browser = server.Backend();
        var hash = Rider.Hash(nif, Demo.DayPrice);

        var form = await browser.GetAsync("/QNTR/api_tpv/pagoseguro.php?hash=" + hash);
        Assert.Equal(HttpStatusCode.OK, form.Status);
        Assert.Contains("name=\"numero\"", form.Body);
        // Opening the form creates no payment; the state stays free of markers until a card is
        // accepted or declined.
        AssertNoMarker((await rider.PaymentStateAsync(nif)).Body);

        Assert.Contains("Pago realizado", (await browser.PayAsync(hash)).Body);
        var again = await browser.GetAsync("/QNTR/api_tpv/pagoseguro.php?hash=" + hash);
        Assert.DoesNotContain("name=\"numero\"", again.Body);
        // Posting the card again without the form must not charge twice either, so hiding the form
        // is not the only guard.
        Assert.Contains("Pago ya realizado", (await browser.PayAsync(hash)).Body);

        var state = (await rider.PaymentStateAsync(nif)).Body;
        Assert.StartsWith("__OK__", state);
        // The marker __OK__ takes 6 characters and the id the next 12, hence the slice 6..18 and a
        // total length of 18.
        var id = state[6..18];
        Assert.Equal(18, state.Length);

        var recorded = await rider.RecordPurchaseAsync(nif, Rider.Today(), id);
        Assert.DoesNotContain("__FAIL__", recorded.Body);
        AssertNoMarker((await rider.PaymentStateAsync(nif)).Body);
        // Repeating a used id returns the first reply and ignores the new circuit; the single
        // purchase read below still has the original one.
        Assert.Equal(recorded.Body, (await rider.RecordPurchaseAsync(nif, Rider.Today(), id, circuit: Demo.OtherCircuit)).Body);
        var purchase = Assert.Single(Json.Records((await rider.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif)).Body));
        Assert.Equal(Demo.Circuit, purchase["Circuito"]);
        // Recording used up the payment, so the same hash offers the card form again for a further
        // purchase.
        Assert.Contains("name=\"numero\"", (await browser.GetAsync("/QNTR/api_tpv/pagoseguro.php?hash=" + hash)).Body);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task AcceptedDirectSaleKeepsOnePaymentThatRecordsOnePurchaseWhateverTheRetries(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var (rider, nif) = await PurchaseTests.LoggedInAsync(server, "directa@correo.example");

        var sale = (await SellAsync(rider, Demo.AcceptedCard, Demo.DayPrice)).Body;
        Assert.StartsWith("__OK__", sale);
        var id = sale[6..18];
        Assert.Matches("^[A-Z2-9]{12}$", id);
        // Unlike the state reply, the sale reply goes on after the id, with a space at index 18
        // and then a message.
        Assert.Equal(' ', sale[18]);
        Assert.Equal("__OK__" + id, (await rider.PaymentStateAsync(nif)).Body);
        // A repeated sale hands back the same id while the payment is unused, and the hosted page
        // below sees that payment too.
        Assert.StartsWith("__OK__" + id + " ", (await SellAsync(rider, Demo.AcceptedCard, Demo.DayPrice)).Body);
        using var browser = server.Backend();
        Assert.Contains("Pago ya realizado", (await browser.PayAsync(Rider.Hash(nif, Demo.DayPrice))).Body);

        // WhenAll starts the four requests before any is awaited, so they compete for one payment.
        // All must report success, as must the later retry with another date, yet only one
        // purchase may exist.
        var replies = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => rider.RecordPurchaseAsync(nif, Rider.Today(1), id)));
        Assert.All(replies, r => Assert.Equal("__OK__ Compra registrada", r.Body));
        Assert.Equal("__OK__ Compra registrada", (await rider.RecordPurchaseAsync(nif, Rider.Today(2), id)).Body);
        Assert.Single(Json.Records((await rider.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif)).Body));
        AssertNoMarker((await rider.PaymentStateAsync(nif)).Body);

        var (other, otherNif) = await PurchaseTests.LoggedInAsync(server);
        // The id is bound to its payer: another client gets a failure, not the success reply that
        // a retry by the payer gets.
        Assert.StartsWith("__FAIL__", (await other.RecordPurchaseAsync(otherNif, Rider.Today(1), id)).Body);

        // Receipts wait in the outbox, so it is flushed before the folder is read. Filtering on
        // the recipient given at login leaves out mail to other clients.
        await server.Services.FlushOutboxAsync();
        var receipts = Directory.GetFiles(server.MailFolder, "*.eml").Select(f => MimeMessage.Load(f)).Where(m => m.To.ToString() == "directa@correo.example");
        Assert.Single(receipts);
    }

    [Fact]
    public async Task DirectSaleWithoutAClientOrForAnAmountNotOnSaleKeepsNoPayment()
    {
        var server = await SharedServers.GetAsync(Database.Sqlite);
        using var stranger = server.Backend();
        // The sale is authorised, but with nobody logged in there is no client to attach a payment
        // to, so the message follows the marker directly and no id appears.
        Assert.Equal("__OK__ Venta autorizada (entorno de pruebas)", (await SellAsync(stranger, Demo.AcceptedCard, Demo.DayPrice)).Body);
        var (rider, nif) = await PurchaseTests.LoggedInAsync(server);
        Assert.Equal("__OK__ Venta autorizada (entorno de pruebas)", (await SellAsync(rider, Demo.AcceptedCard, "16")).Body);
        // A declined direct sale leaves no marker in the state, whereas a decline on the hosted
        // page leaves __FAIL__ there.
        Assert.StartsWith("__FAIL__", (await SellAsync(rider, Demo.DeclinedCard, Demo.DayPrice)).Body);
        AssertNoMarker((await rider.PaymentStateAsync(nif)).Body);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ForeignMismatchedAndDeclinedPaymentsRecordNothing(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var (payer, payerNif) = await PurchaseTests.LoggedInAsync(server);
        var (other, otherNif) = await PurchaseTests.LoggedInAsync(server);
        using var browser = server.Backend();
        await browser.PayAsync(Rider.Hash(payerNif, Demo.DayPrice));
        var id = (await payer.PaymentStateAsync(payerNif)).Body[6..18];

        // Four refusals: another client's payment, a different cover and price, a different price
        // alone, and an id that was not issued to this payer. The state read afterwards still says
        // __OK__, so failed attempts do not use up the payment.
        Assert.StartsWith("__FAIL__", (await other.RecordPurchaseAsync(otherNif, Rider.Today(), id)).Body);
        Assert.StartsWith("__FAIL__", (await payer.RecordPurchaseAsync(payerNif, Rider.Today(), id, code: Demo.YearCover, price: Demo.YearPrice)).Body);
        Assert.StartsWith("__FAIL__", (await payer.RecordPurchaseAsync(payerNif, Rider.Today(), id, price: Demo.YearPrice)).Body);
        Assert.StartsWith("__FAIL__", (await payer.RecordPurchaseAsync(payerNif, Rider.Today(), "ABCDEFGHJKLM")).Body);
        Assert.StartsWith("__OK__", (await payer.PaymentStateAsync(payerNif)).Body);

        // This number fails the Luhn check, its sum being 71 and not a multiple of 10. It is
        // reported as invalid and leaves no trace, while the declined card below is recorded as
        // __FAIL__.
        var form = await browser.PayAsync(Rider.Hash(otherNif, Demo.DayPrice), card: "4548812049400005");
        Assert.Contains("no es válido", form.Body);
        AssertNoMarker((await other.PaymentStateAsync(otherNif)).Body);
        Assert.Contains("Pago denegado", (await browser.PayAsync(Rider.Hash(otherNif, Demo.DayPrice), card: Demo.DeclinedCard)).Body);
        Assert.StartsWith("__FAIL__ ", (await other.PaymentStateAsync(otherNif)).Body);
        Assert.Equal("[]", (await other.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + otherNif)).Body);
    }

    [Theory]
    [InlineData("garbage!")]
    [InlineData("e30=")]
    [InlineData("eyJOSUYiOiJhYmMiLCJJTVBPUlRFIjoiMTAiLCJWQUwiOiIyNyIsIkNIRUNLU1VNIjoiMTc1NSJ9")]
    public async Task HostedPageRefusesABrokenPaymentText(string hash)
    {
        var server = await SharedServers.GetAsync(Database.Sqlite);
        using var browser = server.Backend();
        var page = await browser.GetAsync("/QNTR/api_tpv/pagoseguro.php?hash=" + hash);
        Assert.Equal(HttpStatusCode.BadRequest, page.Status);
        Assert.DoesNotContain("name=\"numero\"", page.Body);
        // Posting straight to the page must be refused like opening it, since a caller can skip
        // the form.
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.PayAsync(hash)).Status);
    }

    /// <summary>
    /// The first row is the accepted combination, and the next three change one field of it: card,
    /// expiry or code. The last sends all three empty.
    /// </summary>
    [Theory]
    [InlineData(Demo.AcceptedCard, "1239", "123", true)]
    [InlineData(Demo.DeclinedCard, "1239", "123", false)]
    [InlineData(Demo.AcceptedCard, "0120", "123", false)]
    [InlineData(Demo.AcceptedCard, "1239", "12", false)]
    [InlineData("", "", "", false)]
    public async Task DirectSaleAcceptsOnlyTheTestCard(string card, string expiry, string code, bool accepted)
    {
        var server = await SharedServers.GetAsync(Database.Sqlite);
        using var rider = server.Backend();
        var reply = await SellAsync(rider, card, Demo.DayPrice, expiry, code);
        Assert.Equal(accepted, reply.Body.Contains("__OK__"));
    }

    /// <summary>
    /// The default expiry and code are those of the accepted combination, so callers that omit them
    /// let card and amount decide the outcome. The Rider passed in may be logged in or not.
    /// </summary>
    private static Task<Reply> SellAsync(Rider rider, string card, string amount, string expiry = "1239", string code = "123") =>
        rider.PostAsync(
            "/QNTR/api_tpv/rest_API_PHP/pagodirectotarjeta_demo.php",
            ("accion", "venta"), ("numero", card), ("ccv2", code), ("fecha", expiry), ("importe", amount),
            ("titular", "Ana Prueba"), ("descrip", "Compra seguro para Circuito del Turia para día 18/12/2026"));

    /// <summary>
    /// Neither marker present means the client has no unused payment and no declined one to report.
    /// </summary>
    private static void AssertNoMarker(string body)
    {
        Assert.DoesNotContain("__OK__", body);
        Assert.DoesNotContain("__FAIL__", body);
    }
}
