namespace Trazalia.Server.Hosting.Infrastructure;

/// <summary>Fields an operation refuses, with <paramref name="Failure"/>, when any is longer than <paramref name="Max"/>.</summary>
internal sealed record FieldLimit(int Max, string Failure, string[] Keys);
