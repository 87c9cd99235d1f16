namespace Trazalia.Server.Storage;

/// <summary>Size limits of what the backend accepts.</summary>
internal static class Limits
{
    public const int Nif = 20;
    public const int Text = 200;
    public const int Password = 128;
    public const int PhotoBytes = 5 * 1024 * 1024;
    public const long FormBody = 64 * 1024;
    public const long UploadBody = PhotoBytes + 64 * 1024;
}
