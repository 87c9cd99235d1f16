using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// A controller whose request tasks show the loading overlay. Every request of the main controller
/// and the payment terminal goes through these helpers: overlay on when the request starts, off as
/// soon as its answer has arrived, before the caller looks at it.
/// </summary>
public abstract class RequestBehaviour : Behaviour
{
    /// <summary>The loading overlay (the same screen for both controllers).</summary>
    public SceneObject Cargando = null!;

    /// <summary>Form operation: POST of "accion" and the fields, with the overlay.</summary>
    internal Task<WebResult> FormOperation(string url, string accion, params (string Key, string Value)[] fields) =>
        FormOperation(url, FormField.Build(accion, fields));

    /// <summary>A form POST of these fields in this order, with the overlay, sending the headers given (the portal's login).</summary>
    internal Task<WebResult> FormOperation(string url, IReadOnlyList<KeyValuePair<string, string>> fields,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        WithOverlay(true, web => web.PostFormAsync(url, fields, headers));

    /// <summary>Catalogue read: GET, with the overlay unless told not to.</summary>
    internal Task<WebResult> CatalogueRead(string url, bool overlay = true) =>
        WithOverlay(overlay, web => web.GetAsync(url));

    /// <summary>A GET sending the headers given (the portal's pages), with the overlay.</summary>
    internal Task<WebResult> CatalogueRead(string url, IReadOnlyList<KeyValuePair<string, string>> headers) =>
        WithOverlay(true, web => web.GetAsync(url, headers));

    private async Task<WebResult> WithOverlay(bool overlay, Func<IWebClient, Task<WebResult>> send)
    {
        if (overlay)
            Cargando.SetActive(true);
        var result = await send(Scene.Services.Web);
        if (overlay)
            Cargando.SetActive(false);
        return result;
    }
}
