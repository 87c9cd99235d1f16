/*
 * Forwards each mapping to the application's registered OperationTable and returns the new rules
 * for chaining; without that registration, GetRequiredService throws while the site is being
 * built.
 */
namespace Trazalia.Server.Hosting.Infrastructure;

internal static class OperationRoutes
{
    public static OperationRules MapFormOperation(this WebApplication app, string path, string accion, Operation operation) =>
        app.Services.GetRequiredService<OperationTable>().MapForm(app, path, accion, operation);

    public static OperationRules MapQueryOperation(this WebApplication app, string path, string accion, Operation operation) =>
        app.Services.GetRequiredService<OperationTable>().MapQuery(app, path, accion, operation);
}
