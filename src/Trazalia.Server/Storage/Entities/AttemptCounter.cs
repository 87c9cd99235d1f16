namespace Trazalia.Server.Storage.Entities;

/// <summary>
/// Attempts counted against one key (a login or recovery of one identity number) in a fixed
/// window. Kept in the database so every instance counts against the same limit.
/// </summary>
public sealed class AttemptCounter
{
    public string Key { get; set; } = "";
    public int Count { get; set; }
    /// <summary>End of the window, in Unix milliseconds: compared the same way on every database.</summary>
    public long WindowEnds { get; set; }
}
