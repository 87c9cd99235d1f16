/*
 * Forwards each registration to the OperationTable taken from the app's own services, so a table
 * must be registered there or the call throws.
 */
namespace Trazalia.Server.Hosting;

internal static class OperationRoutes
{
    public static void MapFormOperation(this WebApplication app, string path, string accion, Operation operation) =>
        app.Services.GetRequiredService<OperationTable>().MapForm(app, path, accion, operation);

    public static void MapQueryOperation(this WebApplication app, string path, string accion, Operation operation) =>
        app.Services.GetRequiredService<OperationTable>().MapQuery(app, path, accion, operation);
}
