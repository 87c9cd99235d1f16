using Microsoft.EntityFrameworkCore;
using Trazalia.Contract;
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Storage;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Payments;

/// <summary>
/// "venta": the test environment's direct card sale. An accepted sale for the logged-in client and
/// an amount on sale is kept as a confirmed, unused payment, as the hosted page keeps one, and the
/// answer is "__OK__" + its 12-character identifier + a blank and a text, so that the application
/// records the purchase with it. A client who already has an unused payment of that amount is
/// given that one and nothing new is kept. Without a client session, or for an amount that buys
/// nothing, an accepted sale answers "__OK__" and a text, keeps nothing and carries no identifier.
/// </summary>
internal static class DirectSaleEndpoints
{
    private const string Accepted = "Venta autorizada (entorno de pruebas)";

    public static void MapDirectSale(this WebApplication app) =>
        app.MapFormOperation(BackendPaths.DirectCardSale, BackendOperations.Venta, SellAsync)
            .Limit("Tarjeta denegada", 20, "importe");

    private static async Task<Answer> SellAsync(OperationContext context)
    {
        var f = context.Fields;
        var digits = TestCards.Digits(f["numero"]);
        var amount = f["importe"];
        var problem = TestCards.Problem(digits, f["fecha"], f["ccv2"], context.Today);
        if (problem is not null || !TestCards.IsAccepted(digits) || amount.Length == 0)
        {
            return Answer.Fail("Tarjeta denegada");
        }

        var nif = await context.Session.ClientNifAsync();
        if (nif is null || !await context.Db.CoverTypes.AnyAsync(c => c.Precio == amount))
        {
            return Answer.Text($"{BackendMarkers.Ok} {Accepted}");
        }

        var unused = await HostedPaymentEndpoints.UnusedPaymentAsync(context.Db, nif, amount);
        if (unused is not null)
        {
            return Answer.Text($"{BackendMarkers.Ok}{unused} Pago ya realizado (entorno de pruebas)");
        }

        var payment = HostedPaymentEndpoints.NewPayment(nif, amount, digits, accepted: true, context.UtcNow);
        context.Db.Payments.Add(payment);
        try
        {
            await context.Db.SaveChangesAsync();
        }
        catch (DbUpdateException e) when (UniqueViolation.Is(e))
        {
            // A second sale raced this one; the rider keeps the payment that was stored first.
            context.Db.ChangeTracker.Clear();
            var first = await HostedPaymentEndpoints.UnusedPaymentAsync(context.Db, nif, amount);
            return Answer.Text($"{BackendMarkers.Ok}{first} Pago ya realizado (entorno de pruebas)");
        }

        return Answer.Text($"{BackendMarkers.Ok}{payment.Id} {Accepted}");
    }
}
