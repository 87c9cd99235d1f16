/*
 * Maps many operations onto few endpoints: mapping stores an operation with its rules under
 * method, path and accion, and adds a route only for the first one on that method and path. At
 * request time a dispatcher reads the input, RunAsync looks up the entry, and the rules either
 * refuse or let the operation run. Each outcome is an Answer written to the response.
 */
using Trazalia.Contract;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Hosting.Infrastructure;

/// <summary>
/// The backend's endpoints are PHP-style scripts that pick the operation from "accion" (a form field
/// for POST, a query parameter for GET). Each feature adds its operations here with the rules they
/// demand (<see cref="OperationRules"/>); one endpoint per script path dispatches them, and checks
/// those rules before the operation runs.
/// </summary>
internal sealed class OperationTable
{
    /// <summary>
    /// Filled while the site is built and only read by requests; a plain Dictionary does not allow
    /// writes during concurrent reads.
    /// </summary>
    private readonly Dictionary<(string Method, string Path, string Accion), (Operation Operation, OperationRules Rules)> operations = [];
    /// <summary>
    /// Two acciones on one path give two operations but one route; a second route for the same
    /// method and path would make matching ambiguous.
    /// </summary>
    private readonly HashSet<(string Method, string Path)> mapped = [];

    public OperationRules MapForm(IEndpointRouteBuilder routes, string path, string accion, Operation operation)
    {
        var rules = Add(HttpMethods.Post, path, accion, operation);
        if (mapped.Add((HttpMethods.Post, path)))
        {
            // The handler captures the mapped path rather than reading the request's, so the
            // lookup key matches even when the URL differs in letter case, which routing ignores.
            routes.MapPost(path, context => DispatchFormAsync(context, path));
        }

        return rules;
    }

    public OperationRules MapQuery(IEndpointRouteBuilder routes, string path, string accion, Operation operation)
    {
        var rules = Add(HttpMethods.Get, path, accion, operation);
        if (mapped.Add((HttpMethods.Get, path)))
        {
            routes.MapGet(path, context => DispatchQueryAsync(context, path));
        }

        return rules;
    }

    /// <summary>
    /// Returns the same rules object it stores, so conditions chained after mapping still apply.
    /// Mapping the same method, path and accion twice throws at start-up.
    /// </summary>
    private OperationRules Add(string method, string path, string accion, Operation operation)
    {
        var rules = new OperationRules();
        operations.Add((method, path, accion), (operation, rules));
        return rules;
    }

    private async Task DispatchFormAsync(HttpContext context, string path)
    {
        var form = await FormInput.ReadAsync(context);
        // A null form ends the request here, before any operation is looked up.
        if (form is null)
        {
            await Answer.Fail("FORMULARIO").WriteAsync(context.Response);
            return;
        }

        var fields = Fields.Of(form);
        await RunAsync(context, fields, form, HttpMethods.Post, path);
    }

    private async Task DispatchQueryAsync(HttpContext context, string path)
    {
        // Checked before the fields are built, so a refused query never reaches an operation.
        if (!FormText.IsClean(context.Request.Query))
        {
            await Answer.Fail("DATOS").WriteAsync(context.Response);
            return;
        }

        await RunAsync(context, Fields.Of(context.Request.Query), null, HttpMethods.Get, path);
    }

    private async Task RunAsync(HttpContext http, Fields fields, IFormCollection? form, string method, string path)
    {
        Answer answer;
        if (operations.TryGetValue((method, path, fields[BackendOperations.Field]), out var entry))
        {
            var context = new OperationContext(http, fields, form, entry.Rules);
            // The operation runs only when RefusalAsync returns null; a refusal becomes the answer
            // itself.
            answer = await entry.Rules.RefusalAsync(context) ?? await entry.Operation(context);
        }
        else
        {
            answer = Answer.Fail("ACCION");
        }

        await answer.WriteAsync(http.Response);
    }
}
