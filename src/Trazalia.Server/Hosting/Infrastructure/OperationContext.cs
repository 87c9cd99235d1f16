using Trazalia.Server.Sessions;
using Trazalia.Server.Storage;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Hosting.Infrastructure;

/// <summary>What a backend operation gets: its fields, its rules, the database, the caller's session and the settings.</summary>
internal sealed class OperationContext(HttpContext http, Fields fields, IFormCollection? form, OperationRules rules)
{
    public HttpContext Http { get; } = http;
    public OperationRules Rules { get; } = rules;
    public Fields Fields { get; } = fields;
    public IFormCollection? Form { get; } = form;
    public ServerDb Db => Http.RequestServices.GetRequiredService<ServerDb>();
    public ClientSession Session => Http.RequestServices.GetRequiredService<ClientSession>();
    public LocalServicesOptions Options => Http.RequestServices.GetRequiredService<LocalServicesOptions>();
    public TimeProvider Clock => Http.RequestServices.GetRequiredService<TimeProvider>();
    public DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;
    public DateOnly Today => DateOnly.FromDateTime(Clock.GetLocalNow().DateTime);

    /// <summary>The log of the operations; never given an identity number, a payment text or a cookie.</summary>
    public ILogger Log => Service<ILoggerFactory>().CreateLogger("Trazalia.Server.Operations");

    public T Service<T>() where T : notnull => Http.RequestServices.GetRequiredService<T>();
}
