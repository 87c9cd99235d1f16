/*
 * Drives one site over HTTP the way a device does, form post by form post. The named calls only
 * fill in fields; they go through PostAsync or UploadAsync to SendAsync, and ReadAsync turns the
 * response into a Reply. Cookies set by one call are sent with the next, so a login holds for
 * later calls on the same instance, and two riders have separate sessions.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>One site as a rider's device talks to it: one cookie container, redirects followed.</summary>
public sealed class Rider(Uri site) : IDisposable
{
    private readonly HttpClient http = new(new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = true })
    {
        BaseAddress = site,
    };

    /// <summary>
    /// Uses the machine's real local date, not a test's ManualClock. The invariant culture matters
    /// because "/" in a format stands for the culture's own date separator. With days = 1 on
    /// 31/12/2026 it gives 01/01/2027.
    /// </summary>
    public static string Today(int days = 0) => DateTime.Today.AddDays(days).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    public Task<Reply> GetAsync(string path) => SendAsync(new HttpRequestMessage(HttpMethod.Get, path));

    public Task<Reply> PostAsync(string path, params (string Key, string Value)[] fields) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))),
        });

    public Task<Reply> SendAsync(HttpRequestMessage request) => ReadAsync(http.SendAsync(request));

    public Task<Reply> UploadAsync(string fileName, byte[] bytes)
    {
        var file = new ByteArrayContent(bytes);
        // The declared type is the same whatever the bytes are, so a PNG or broken data is also
        // sent as image/jpg.
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        var form = new MultipartFormDataContent { { file, "file", fileName } };
        return SendAsync(new HttpRequestMessage(HttpMethod.Post, "/QNTR/subeimagen.php") { Content = form });
    }

    public Task<Reply> RegisterAsync(string nif, string password = Demo.Password, string email = "rider@correo.example", string name = "Ana Prueba", string latitude = "0") =>
        PostAsync(
            "/QNTR/subesegurodatos.php",
            ("accion", "grabacliente"), ("user", nif), ("password", password), ("nombre", name), ("fnacimiento", "05/01/1990"),
            ("nacionalidad", "España"), ("tarjeta", "SIP1"), ("sexo", "Mujer"), ("tipovia", "Calle"), ("via", "Mayor"),
            ("numero", "3"), ("piso", "2"), ("puerta", "A"), ("provincia", "Valencia/València"), ("poblacion", "Cheste"),
            ("cpostal", "46380"), ("telefono", "961 000 000"), ("movil", "600 000 000"), ("email", email),
            ("latitud", latitude), ("longitud", "0"));

    public Task<Reply> LogInAsync(string nif, string password = Demo.Password) =>
        PostAsync("/QNTR/subesegurodatos.php", ("accion", "leecliente"), ("user", nif), ("password", password));

    public Task<Reply> CheckPurchaseAsync(string nif, string day, string circuit = Demo.Circuit) =>
        PostAsync("/QNTR/gestioncompras.php", ("accion", "verificacompra"), ("NIF", nif), ("FechaValidez", day), ("Circuito", circuit));

    /// <summary>
    /// The contact e-mail differs from RegisterAsync's default, so a test can tell the two
    /// addresses apart. Latitude goes with a decimal comma and longitude with a point, so both
    /// spellings reach the server.
    /// </summary>
    public Task<Reply> RecordPurchaseAsync(string nif, string day, string paymentId, string circuit = Demo.Circuit, string code = Demo.DayCover, string price = Demo.DayPrice) =>
        PostAsync(
            "/QNTR/gestioncompras.php",
            ("accion", "registracompra"), ("NIF", nif), ("FechaValidez", day), ("Circuito", circuit), ("Responsable", "Marta Gil Roig"),
            ("Telefono", "961 234 567"), ("Email", "otro@correo.example"), ("ImportePagado", price), ("TipoCompra", "1"),
            ("Codigo", code), ("Modalidad", "Seguro"), ("Duracion", "1 dia"), ("EsFederado", "NO"), ("TieneLicencia", "NO"),
            ("NombreCliente", "Ana Prueba"), ("IDPago", paymentId), ("latitud", "39,4699"), ("longitud", "-0.3763"));

    public Task<Reply> PaymentStateAsync(string nif) =>
        PostAsync("/QNTR/api_tpv/poll_pago.php", ("accion", "verifica"), ("user", nif));

    public Task<Reply> PayAsync(string hash, string card = Demo.AcceptedCard, string expiry = "12/39", string code = "123") =>
        PostAsync("/QNTR/api_tpv/pagoseguro.php", ("hash", hash), ("numero", card), ("caducidad", expiry), ("cvc", code), ("titular", "Ana Prueba"));

    /// <summary>
    /// Builds the Base64 token that PayAsync posts as "hash": a JSON object whose last two fields
    /// are computed from the text before them.
    /// </summary>
    public static string Hash(string nif, string amount)
    {
        // The prefix includes the opening brace and the trailing comma, and both count. For nif
        // "1" and amount "2" it is 25 characters long and its character codes add up to 1463, so
        // VAL is "25" and CHECKSUM "1463". Changing the spacing or field order changes both
        // numbers.
        var prefix = $"{{\"NIF\":\"{nif}\",\"IMPORTE\":\"{amount}\",";
        var sum = prefix.Sum(c => (int)c);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes($"{prefix}\"VAL\":\"{prefix.Length}\",\"CHECKSUM\":\"{sum}\"}}"));
    }

    public void Dispose() => http.Dispose();

    private static async Task<Reply> ReadAsync(Task<HttpResponseMessage> sending)
    {
        using var response = await sending;
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // Kept as separate values, since a cookie's expiry date may itself contain a comma. After
        // a redirect these are the final answer's cookies only; earlier ones are just in the
        // container.
        var cookies = response.Headers.TryGetValues("Set-Cookie", out var values) ? values.ToList() : [];
        // Content headers such as Content-Type are not in this collection, which is why Reply
        // carries the type separately.
        var headers = response.Headers.ToDictionary(h => h.Key, h => string.Join(", ", h.Value), StringComparer.OrdinalIgnoreCase);
        // The request's address is the one reached after redirects, so tests can check where they
        // landed.
        return new Reply(response.StatusCode, Encoding.UTF8.GetString(bytes), response.Content.Headers.ContentType?.ToString(), cookies, bytes, response.RequestMessage?.RequestUri, headers);
    }
}
