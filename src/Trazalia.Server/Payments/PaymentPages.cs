/*
 * Builds the HTML for each state of the hosted payment, from the card form to its outcomes.
 * HostedPaymentEndpoints chooses the page and writes it with its status code; the methods here
 * keep no state and only place their arguments into a body for Html.Page. Each argument goes
 * through Html.E on its way into the markup, and a new one must too.
 */
using Trazalia.Contract;
using Trazalia.Server.Hosting.Infrastructure;

namespace Trazalia.Server.Payments;

/// <summary>The pages of the hosted payment, in Spanish.</summary>
internal static class PaymentPages
{
    private const string Site = "Trazalia · Pago seguro (entorno de pruebas)";

    /// <summary>
    /// The hash travels back in the hidden field because PayAsync decodes and checks the order
    /// again from it. The input names must match the fields PayAsync reads. A maxlength of 23 fits
    /// the longest number TestCards takes, 19 digits in groups of four with 4 blanks between them;
    /// 7 fits MM/AAAA.
    /// </summary>
    public static string Form(string hash, string nif, string amount, string? error) => Html.Page(Site, "Pago con tarjeta", $"""
        <h1>Pago con tarjeta</h1>
        <p>Seguro de entrenamiento para el documento <strong>{Html.E(nif)}</strong>.</p>
        <p>Importe: <strong>{Html.E(amount)} €</strong></p>
        {(error is null ? "" : $"<p class=\"error\">{Html.E(error)}</p>")}
        <form method="post" action="{BackendPaths.HostedPayment}" autocomplete="off">
        <input type="hidden" name="{PaymentText.HashField}" value="{Html.E(hash)}">
        <label for="numero">Número de tarjeta</label>
        <input id="numero" name="numero" inputmode="numeric" maxlength="23" required>
        <label for="caducidad">Caducidad (MM/AA)</label>
        <input id="caducidad" name="caducidad" placeholder="MM/AA" maxlength="7" required>
        <label for="cvc">Código de seguridad (CVC)</label>
        <input id="cvc" name="cvc" inputmode="numeric" maxlength="4" required>
        <label for="titular">Titular de la tarjeta</label>
        <input id="titular" name="titular" maxlength="100" required>
        <button type="submit">Pagar {Html.E(amount)} €</button>
        </form>
        <p>Entorno de pruebas: solo se acepta la tarjeta {TestCards.Accepted}.</p>
        """);

    public static string Paid(string amount) => Html.Page(Site, "Pago realizado", $"""
        <h1>Pago realizado</h1>
        <p class="ok">El pago de {Html.E(amount)} € se ha realizado correctamente.</p>
        <p>Vuelve a la aplicación Trazalia para completar la compra del seguro.</p>
        """);

    public static string AlreadyPaid(string amount) => Html.Page(Site, "Pago ya realizado", $"""
        <h1>Pago ya realizado</h1>
        <p class="ok">Ya consta un pago confirmado de {Html.E(amount)} € para este documento que aún no se ha usado.</p>
        <p>No se cobra de nuevo: vuelve a la aplicación Trazalia para completar la compra con ese pago.</p>
        """);

    /// <summary>
    /// The reason is the one stored with the declined payment, which the payment check also
    /// reports.
    /// </summary>
    public static string Declined(string reason) => Html.Page(Site, "Pago denegado", $"""
        <h1>Pago denegado</h1>
        <p class="error">{Html.E(reason)}</p>
        <p>Vuelve a la aplicación Trazalia e inténtalo de nuevo con otra tarjeta.</p>
        """);

    /// <summary>
    /// Sent with status 400 when the form or the order is refused, before any payment is recorded.
    /// </summary>
    public static string Invalid(string reason) => Html.Page(Site, "Pago no disponible", $"""
        <h1>Pago no disponible</h1>
        <p class="error">{Html.E(reason)}</p>
        <p>Vuelve a la aplicación Trazalia y repite la compra.</p>
        """);
}
