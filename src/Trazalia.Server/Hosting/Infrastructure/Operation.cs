using Trazalia.Server.Wire;

namespace Trazalia.Server.Hosting.Infrastructure;

/// <summary>One backend operation, selected by its path and its "accion".</summary>
internal delegate Task<Answer> Operation(OperationContext context);
