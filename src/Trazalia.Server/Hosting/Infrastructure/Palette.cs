namespace Trazalia.Server.Hosting.Infrastructure;

/// <summary>
/// The application's brand colours (its layout theme), as hex, so that the pages and the PDFs of
/// the local services look like the application that opens them.
/// </summary>
internal static class Palette
{
    public const string Brand = "1E4FD8";
    public const string BrandDark = "163BA3";
    public const string BrandSoft = "E6EDFD";
    public const string Background = "F4F6FB";
    public const string Text = "1B2330";
    public const string Muted = "5B6475";
    public const string Line = "D9DEE8";
    public const string Danger = "C62828";
    public const string DangerSoft = "FDECEA";
}
