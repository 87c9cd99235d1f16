using System.Security.Cryptography;
using Microsoft.EntityFrameworkCore;
using Trazalia.Contract;
using Trazalia.Server.Clients;
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Payments;

/// <summary>
/// The hosted payment page of the test environment and the payment check.
///
/// GET  /QNTR/api_tpv/pagoseguro.php?hash=&lt;Base64 payment text&gt; shows the card form.
/// POST /QNTR/api_tpv/pagoseguro.php (application/x-www-form-urlencoded) pays, with the fields:
///   hash       the same Base64 payment text (a hidden field of the form)
///   numero     card number, blanks allowed
///   caducidad  expiry as MM/AA (MMAA and MM/AAAA are read too)
///   cvc        security code, 3 or 4 digits
///   titular    card holder
/// Card 4548812049400004 with a future expiry and a 3-digit code is authorised; any other
/// well-formed card is declined. Malformed card data shows the form again and records nothing.
///
/// POST /QNTR/api_tpv/poll_pago.php "verifica" (from the client's session): "__OK__" + the
/// 12-character identifier while a confirmed unused payment exists, "__FAIL__ reason" when the
/// last attempt was declined, "PENDIENTE" otherwise.
/// </summary>
internal static class HostedPaymentEndpoints
{
    private const string IdAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static void MapHostedPayment(this WebApplication app)
    {
        app.MapGet(BackendPaths.HostedPayment, ShowAsync);
        app.MapPost(BackendPaths.HostedPayment, PayAsync);
        app.MapFormOperation(BackendPaths.PaymentCheck, BackendOperations.Verifica, CheckAsync)
            .ForSessionClient("user");
    }

    private static async Task ShowAsync(HttpContext http)
    {
        var hash = http.Request.Query[PaymentText.HashField].ToString();
        var (problem, nif, amount) = await CheckOrderAsync(http, hash);
        if (problem is not null)
        {
            await Html.WriteAsync(http.Response, PaymentPages.Invalid(problem), StatusCodes.Status400BadRequest);
            return;
        }

        var db = http.RequestServices.GetRequiredService<ServerDb>();
        var page = await HasUnusedPaymentAsync(db, nif, amount)
            ? PaymentPages.AlreadyPaid(amount)
            : PaymentPages.Form(hash, nif, amount, error: null);
        await Html.WriteAsync(http.Response, page);
    }

    private static async Task PayAsync(HttpContext http)
    {
        var form = await FormInput.ReadAsync(http);
        if (form is null)
        {
            await Html.WriteAsync(http.Response, PaymentPages.Invalid("Formulario de pago no válido."), StatusCodes.Status400BadRequest);
            return;
        }

        var f = Fields.Of(form);
        var hash = f[PaymentText.HashField];
        var (problem, nif, amount) = await CheckOrderAsync(http, hash);
        if (problem is not null)
        {
            await Html.WriteAsync(http.Response, PaymentPages.Invalid(problem), StatusCodes.Status400BadRequest);
            return;
        }

        var db = http.RequestServices.GetRequiredService<ServerDb>();
        if (await HasUnusedPaymentAsync(db, nif, amount))
        {
            await Html.WriteAsync(http.Response, PaymentPages.AlreadyPaid(amount));
            return;
        }

        var clock = http.RequestServices.GetRequiredService<TimeProvider>();
        var digits = TestCards.Digits(f["numero"]);
        var cardProblem = f["titular"].Trim().Length is 0 or > 100
            ? "Indica el titular de la tarjeta."
            : TestCards.Problem(digits, f["caducidad"], f["cvc"], DateOnly.FromDateTime(clock.GetLocalNow().DateTime));
        if (cardProblem is not null)
        {
            await Html.WriteAsync(http.Response, PaymentPages.Form(hash, nif, amount, cardProblem));
            return;
        }

        var accepted = TestCards.IsAccepted(digits);
        var payment = NewPayment(nif, amount, digits, accepted, clock.GetUtcNow().UtcDateTime);
        db.Payments.Add(payment);
        try
        {
            await db.SaveChangesAsync();
        }
        catch (DbUpdateException e) when (UniqueViolation.Is(e))
        {
            // A second submission of the form raced the first; only one confirmed payment is kept.
            await Html.WriteAsync(http.Response, PaymentPages.AlreadyPaid(amount));
            return;
        }

        await Html.WriteAsync(http.Response, accepted ? PaymentPages.Paid(amount) : PaymentPages.Declined(payment.Reason));
    }

    /// <summary>A payment attempt as it is kept: of the card, only the last four digits.</summary>
    public static Payment NewPayment(string nif, string amount, string digits, bool accepted, DateTime utcNow) => new()
    {
        Id = RandomNumberGenerator.GetString(IdAlphabet, BackendMarkers.PaymentIdLength),
        Nif = nif,
        Amount = amount,
        Status = accepted ? PaymentStatus.Confirmed : PaymentStatus.Declined,
        Reason = accepted ? "" : "Tarjeta denegada por el emisor",
        CardLast4 = TestCards.LastFour(digits),
        CreatedAt = utcNow,
    };

    /// <summary>The identifier of the client's confirmed, unused payment of that amount, if there is one.</summary>
    public static Task<string?> UnusedPaymentAsync(ServerDb db, string nif, string amount) =>
        db.Payments.AsNoTracking()
            .Where(p => p.Nif == nif && p.Amount == amount && p.Status == PaymentStatus.Confirmed && p.UsedAt == null)
            .Select(p => p.Id)
            .FirstOrDefaultAsync();

    /// <summary>Decodes and checks the payment text; the order must be for a client and a price on sale.</summary>
    private static async Task<(string? Problem, string Nif, string Amount)> CheckOrderAsync(HttpContext http, string? hash)
    {
        if (!PaymentHash.TryDecode(hash, out var sent, out var amount))
        {
            return ("Los datos del pago no son válidos.", "", "");
        }

        var nif = IdentityNumber.Normalise(sent);

        var db = http.RequestServices.GetRequiredService<ServerDb>();
        if (!await db.Clients.AnyAsync(c => c.Nif == nif))
        {
            return ("No hay ningún cliente registrado con ese documento.", nif, amount);
        }

        return await db.CoverTypes.AnyAsync(c => c.Precio == amount)
            ? (null, nif, amount)
            : ("El importe no corresponde a ninguna modalidad de seguro.", nif, amount);
    }

    private static async Task<bool> HasUnusedPaymentAsync(ServerDb db, string nif, string amount) =>
        await UnusedPaymentAsync(db, nif, amount) is not null;

    private static async Task<Answer> CheckAsync(OperationContext context)
    {
        var nif = context.Fields.Nif("user");
        var unused = await context.Db.Payments.AsNoTracking()
            .Where(p => p.Nif == nif && p.Status == PaymentStatus.Confirmed && p.UsedAt == null)
            .OrderByDescending(p => p.CreatedAt)
            .Select(p => p.Id)
            .FirstOrDefaultAsync();
        if (unused is not null)
        {
            return Answer.Text(BackendMarkers.Ok + unused);
        }

        var last = await context.Db.Payments.AsNoTracking()
            .Where(p => p.Nif == nif)
            .OrderByDescending(p => p.CreatedAt)
            .FirstOrDefaultAsync();
        return last is { Status: PaymentStatus.Declined }
            ? Answer.Fail(last.Reason)
            : Answer.Text("PENDIENTE");
    }
}
