using System.Text.RegularExpressions;

namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>A message as the fake mail server took it: over which connection, for whom, and its text.</summary>
public sealed partial record ReceivedMail(int Connection, string Recipient, string Data)
{
    public string MessageId => MessageIdLine().Match(Data).Groups[1].Value;

    [GeneratedRegex(@"^Message-Id:\s*<([^>]+)>", RegexOptions.Multiline | RegexOptions.IgnoreCase)]
    private static partial Regex MessageIdLine();
}
