/*
 * Creates the limiter, mail queue and PDF documents once per instance, so sites share them only
 * when handed the same instance.
 */
using Trazalia.Server.Documents;
using Trazalia.Server.Mail;
using Trazalia.Server.Security;

namespace Trazalia.Server.Hosting;

/// <summary>Singletons the three sites of one process share.</summary>
internal sealed class SharedServices(TimeProvider clock)
{
    public TimeProvider Clock { get; } = clock;
    public AttemptLimiter Limiter { get; } = new(clock);
    public MailQueue Mail { get; } = new(clock);
    public PdfDocuments Pdfs { get; } = new();
}
