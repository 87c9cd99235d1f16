namespace Trazalia;

/// <summary>How an uploaded image is encoded; the lower-cased name is the extension and the content subtype.</summary>
public enum ImageType
{
    PNG = 0,
    JPG = 1,
}
