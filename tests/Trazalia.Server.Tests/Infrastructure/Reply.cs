/*
 * Holds an answer already read in full, usable after its HTTP response is disposed.
 */
using System.Net;

namespace Trazalia.Server.Tests.Infrastructure;

public sealed record Reply(HttpStatusCode Status, string Body, string? ContentType, IReadOnlyList<string> SetCookies, byte[] Bytes, Uri? FinalAddress, IReadOnlyDictionary<string, string> Headers);
