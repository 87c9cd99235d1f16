/*
 * Records operations under method, path and accion, and runs the one a request names. The
 * dispatchers read and check the input, then RunAsync looks the operation up and writes its
 * Answer. Register everything before requests arrive, because they read the dictionary without a
 * lock.
 */
using Trazalia.Server.Wire;

namespace Trazalia.Server.Hosting;

/// <summary>
/// The backend's endpoints are PHP-style scripts that pick the operation from "accion" (a form field
/// for POST, a query parameter for GET). Each feature adds its operations here; one endpoint per
/// script path dispatches them.
/// </summary>
internal sealed class OperationTable
{
    private readonly Dictionary<(string Method, string Path, string Accion), Operation> operations = [];
    private readonly HashSet<(string Method, string Path)> mapped = [];

    public void MapForm(IEndpointRouteBuilder routes, string path, string accion, Operation operation)
    {
        // Add throws on a repeated method, path and accion, so two features cannot claim one
        // operation.
        operations.Add((HttpMethods.Post, path, accion), operation);
        // Only a path's first accion maps a route, since a second identical endpoint would make
        // routing ambiguous; later ones are found by lookup at request time.
        if (mapped.Add((HttpMethods.Post, path)))
        {
            routes.MapPost(path, context => DispatchFormAsync(context, path));
        }
    }

    public void MapQuery(IEndpointRouteBuilder routes, string path, string accion, Operation operation)
    {
        operations.Add((HttpMethods.Get, path, accion), operation);
        if (mapped.Add((HttpMethods.Get, path)))
        {
            routes.MapGet(path, context => DispatchQueryAsync(context, path));
        }
    }

    private async Task DispatchFormAsync(HttpContext context, string path)
    {
        var form = await FormInput.ReadAsync(context);
        if (form is null)
        {
            await Answer.Fail("FORMULARIO").WriteAsync(context.Response);
            return;
        }

        var fields = Fields.Of(form);
        await RunAsync(new OperationContext(context, fields, form), HttpMethods.Post, path, fields["accion"]);
    }

    private async Task DispatchQueryAsync(HttpContext context, string path)
    {
        // Checked before the fields are built, so a rejected query reaches no operation.
        if (!FormText.IsClean(context.Request.Query))
        {
            await Answer.Fail("DATOS").WriteAsync(context.Response);
            return;
        }

        var fields = Fields.Of(context.Request.Query);
        await RunAsync(new OperationContext(context, fields, null), HttpMethods.Get, path, fields["accion"]);
    }

    private async Task RunAsync(OperationContext context, string method, string path, string accion)
    {
        // An accion registered only for the other method also ends in ACCION, as the method is
        // part of the key.
        var answer = operations.TryGetValue((method, path, accion), out var operation)
            ? await operation(context)
            : Answer.Fail("ACCION");
        await answer.WriteAsync(context.Http.Response);
    }
}
