using Trazalia.Server.Hosting;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Payments;

/// <summary>"venta": the test environment's direct card sale. Nothing is charged or stored.</summary>
internal static class DirectSaleEndpoints
{
    public static void MapDirectSale(this WebApplication app) =>
        app.MapFormOperation(BackendPaths.DirectSale, "venta", SellAsync);

    private static Task<Answer> SellAsync(OperationContext context)
    {
        var f = context.Fields;
        var digits = TestCards.Digits(f["numero"]);
        var problem = TestCards.Problem(digits, f["fecha"], f["ccv2"], context.Today);
        var answer = problem is null && TestCards.IsAccepted(digits) && f["importe"].Length is > 0 and <= 20
            ? Answer.Text($"{Markers.Ok} Venta autorizada (entorno de pruebas)")
            : Answer.Fail("Tarjeta denegada");
        return Task.FromResult(answer);
    }
}
