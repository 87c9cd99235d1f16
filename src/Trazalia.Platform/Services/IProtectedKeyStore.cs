namespace Trazalia.Platform;

/// <summary>Holds secret keys where only the current user can read them.</summary>
public interface IProtectedKeyStore
{
    /// <summary>Returns the 32-byte key of that name, creating it on first use.</summary>
    byte[] GetOrCreateKey(string name);
}
