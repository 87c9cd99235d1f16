using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering;

/// <summary>The three Roboto weights, loaded from the assets folder beside the executable.</summary>
public sealed class FontSet : IDisposable
{
    public FontSet(string fontFolder)
    {
        Regular = new Typeface(Path.Combine(fontFolder, "Roboto-Regular.ttf"));
        Medium = new Typeface(Path.Combine(fontFolder, "Roboto-Medium.ttf"));
        Bold = new Typeface(Path.Combine(fontFolder, "Roboto-Bold.ttf"));
    }

    /// <summary>The fonts folder shipped with the desktop assembly.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public Typeface Regular { get; }

    public Typeface Medium { get; }

    public Typeface Bold { get; }

    public Typeface this[FontWeight weight] => weight switch
    {
        FontWeight.Medium => Medium,
        FontWeight.Bold => Bold,
        _ => Regular,
    };

    public void Dispose()
    {
        Regular.Dispose();
        Medium.Dispose();
        Bold.Dispose();
    }
}
