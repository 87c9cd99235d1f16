namespace Trazalia.Platform;

/// <summary>Runtime permissions of the operating system; on the desktop a consent dialog whose answer is remembered.</summary>
public interface IPermissions
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks the user; returns at once, the answer is not reported back.</summary>
    void RequestUserPermission(string permission);
}
