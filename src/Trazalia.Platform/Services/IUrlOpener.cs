namespace Trazalia.Platform;

/// <summary>Hands an address to the system (browser, document viewer, messaging, mail, dialler).</summary>
public interface IUrlOpener
{
    void Open(string url);
}
