using Trazalia.Server.Documents;
using Trazalia.Server.Mail;
using Trazalia.Server.Security;

namespace Trazalia.Server.Hosting.Infrastructure;

/// <summary>Singletons the three sites of one process share.</summary>
internal sealed class SharedServices(TimeProvider clock, ILoggerProvider? log = null)
{
    public TimeProvider Clock { get; } = clock;

    /// <summary>A log besides the console, if any.</summary>
    public ILoggerProvider? Log { get; } = log;

    public AttemptLimiter Limiter { get; } = new(clock);
    public MailQueue Mail { get; } = new(clock);
    public PdfDocuments Pdfs { get; } = new();
}
