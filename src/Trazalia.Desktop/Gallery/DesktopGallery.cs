using Trazalia.Desktop.Dialogs;
using Trazalia.Platform;

namespace Trazalia.Desktop.Gallery;

/// <summary>
/// The gallery on the desktop is the user's Pictures folder: picking shows its JPEG and PNG files
/// in an in-window grid; saving writes a JPEG (quality 75) into an album folder inside it.
/// </summary>
public sealed class DesktopGallery(DialogStack stack, IImageCodec codec, string? picturesFolder = null) : IGallery
{
    public const int JpegQuality = 75;
    private const int MostShown = 300;

    public string Folder { get; } = picturesFolder ?? PicturesFolder.Resolve();

    public void PickImage(string title, string mimeType, Action<string?> onPicked) =>
        stack.Push(new GalleryPickerDialog(title, PicturesFolder.ListImages(Folder, MostShown), codec, onPicked));

    public void SaveImage(Picture picture, string album, string fileName)
    {
        var folder = Path.Combine(Folder, album);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, fileName), codec.EncodeJpeg(picture, JpegQuality));
    }
}
