/*
 * Completes a payment over plain HTTP, without the window: it checks that the page at the address
 * shows the card form, posts a test card with the hash from that address, and returns the
 * resulting page for the caller to check.
 */
namespace Trazalia.Window.Tests.Journeys;

/// <summary>Pays on the hosted payment page as a browser would: opens the page, then sends its card form.</summary>
public static class HostedPayment
{
    public static async Task<string> PayAsync(string address)
    {
        using var http = new HttpClient();
        var form = await http.GetAsync(new Uri(address));
        Assert.True(form.IsSuccessStatusCode, "The payment page answered " + form.StatusCode);
        Assert.Contains("Pago con tarjeta", await form.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        var uri = new Uri(address);
        // Turns "?hash=a%2Fb" into "a/b": [5..] drops "hash=", and unescaping is needed because
        // FormUrlEncodedContent escapes the value again.
        var hash = Uri.UnescapeDataString(uri.Query.TrimStart('?').Split('&').First(p => p.StartsWith("hash=", StringComparison.Ordinal))[5..]);
        var paid = await http.PostAsync(new Uri(uri.GetLeftPart(UriPartial.Path)), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["hash"] = hash,
            ["numero"] = "4548812049400004",
            ["caducidad"] = "12/29",
            ["cvc"] = "123",
            ["titular"] = "Ana Ruiz Soler",
        }));
        Assert.True(paid.IsSuccessStatusCode, "The payment answered " + paid.StatusCode);
        return await paid.Content.ReadAsStringAsync();
    }
}
