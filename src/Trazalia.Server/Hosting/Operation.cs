using Trazalia.Server.Wire;

namespace Trazalia.Server.Hosting;

/// <summary>One backend operation, selected by its path and its "accion".</summary>
internal delegate Task<Answer> Operation(OperationContext context);
