using Trazalia.Contract;
using Trazalia.Server.Clients;
using Trazalia.Server.Security;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Hosting.Infrastructure;

/// <summary>
/// What an operation of the table demands before it runs, declared where it is mapped and checked
/// by the table in this order, each with the operation's own failure answer: maintenance, field
/// limits, the field that must be the session's client, the rate limit.
/// </summary>
internal sealed class OperationRules
{
    private static readonly Answer InMaintenance = Answer.Text($"{BackendMarkers.Fail} {BackendMarkers.Maintenance} Sistema en mantenimiento");
    private static readonly Answer NoSession = Answer.Fail("SIN_SESION");
    private static readonly Answer TooManyAttempts = Answer.Fail("INTENTOS");

    private readonly List<FieldLimit> limits = [];
    private bool closedInMaintenance;
    private string? clientField;
    private AttemptRule? attempts;

    /// <summary>Refuses the operation while the services are in maintenance.</summary>
    public OperationRules ClosedInMaintenance()
    {
        closedInMaintenance = true;
        return this;
    }

    /// <summary>Refuses a form with any of <paramref name="keys"/> over <paramref name="max"/> characters as "DATOS".</summary>
    public OperationRules Limit(int max, params string[] keys) => Limit("DATOS", max, keys);

    /// <summary>Refuses a form with any of <paramref name="keys"/> over <paramref name="max"/> characters with <paramref name="failure"/>.</summary>
    public OperationRules Limit(string failure, int max, params string[] keys)
    {
        limits.Add(new FieldLimit(max, failure, keys));
        return this;
    }

    /// <summary>The identity number in <paramref name="field"/> must be the client of the caller's session ("SIN_SESION").</summary>
    public OperationRules ForSessionClient(string field)
    {
        clientField = field;
        return this;
    }

    /// <summary>
    /// Allows <paramref name="perWindow"/> attempts per attempt window for the identity number in
    /// <paramref name="keyField"/> ("INTENTOS"). A field that holds no valid identity number is not
    /// counted; the operation itself refuses it.
    /// </summary>
    public OperationRules LimitAttempts(string scope, string keyField, Func<LocalServicesOptions, int> perWindow)
    {
        attempts = new AttemptRule(scope, keyField, perWindow);
        return this;
    }

    /// <summary>The answer that refuses the request, or null when the operation may run.</summary>
    public async Task<Answer?> RefusalAsync(OperationContext context)
    {
        if (closedInMaintenance && context.Options.Maintenance)
        {
            return InMaintenance;
        }

        foreach (var limit in limits)
        {
            if (!context.Fields.WithinLimit(limit.Max, limit.Keys))
            {
                return Answer.Fail(limit.Failure);
            }
        }

        if (clientField is not null && !await context.Session.IsClientAsync(context.Fields.Nif(clientField)))
        {
            return NoSession;
        }

        if (attempts is not null && AttemptKey(context, attempts) is { } key)
        {
            var window = TimeSpan.FromMinutes(context.Options.AttemptWindowMinutes);
            if (!await context.Service<AttemptLimiter>().TryAttemptAsync(context.Db, key, attempts.PerWindow(context.Options), window))
            {
                return TooManyAttempts;
            }
        }

        return null;
    }

    /// <summary>Forgets the attempts counted for this request's identity number (a login that succeeded).</summary>
    public Task ResetAttemptsAsync(OperationContext context) =>
        attempts is not null && AttemptKey(context, attempts) is { } key ? AttemptLimiter.ResetAsync(context.Db, key) : Task.CompletedTask;

    private static string? AttemptKey(OperationContext context, AttemptRule rule)
    {
        var nif = context.Fields.Nif(rule.KeyField);
        return IdentityNumber.IsValid(nif) ? rule.Scope + ":" + nif : null;
    }
}
