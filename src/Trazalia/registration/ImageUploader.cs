using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// Sends one image as a multipart form post and reports through two optional callbacks. Single
/// use: it lives on a scene object of its own and removes that object once the request is over.
/// </summary>
public sealed class ImageUploader : Behaviour
{
    public Picture? imageTexture;
    public string? fieldName;
    public string fileName = "defaultImageName";
    public ImageType imageType = ImageType.PNG;
    public string? url;
    public Action<string>? OnErrorAction;
    public Action<string>? OnCompleteAction;

    // Each Upload bumps this, so an earlier task still in flight sees it was abandoned.
    private int tarea;

    /// <summary>Creates a scene object "ImageUploader" with a new uploader on it.</summary>
    public static ImageUploader Initialize()
    {
        var scene = Scene.Current ?? throw new InvalidOperationException("No scene is running.");
        return scene.CreateObject("ImageUploader").Add<ImageUploader>();
    }

    public ImageUploader SetUrl(string serverUrl)
    {
        url = serverUrl;
        return this;
    }

    public ImageUploader SetTexture(Picture? texture)
    {
        imageTexture = texture;
        return this;
    }

    public ImageUploader SetFileName(string filename)
    {
        fileName = filename;
        return this;
    }

    public ImageUploader SetFieldName(string field)
    {
        fieldName = field;
        return this;
    }

    public ImageUploader SetType(ImageType type)
    {
        imageType = type;
        return this;
    }

    public ImageUploader OnError(Action<string> action)
    {
        OnErrorAction = action;
        return this;
    }

    public ImageUploader OnComplete(Action<string> action)
    {
        OnCompleteAction = action;
        return this;
    }

    /// <summary>Starts the upload and returns at once; a second call abandons the first request.</summary>
    public void Upload()
    {
        if (url is null)
            Scene.Services.Log.LogError("{Line}", "Url is not assigned, use SetUrl( url ) to set it. ");
        _ = Sube(++tarea);
    }

    /// <summary>The readable copy of an image that only the graphics side can read.</summary>
    public Picture GetTextureCopy(Picture source) => Scene.Services.Graphics.ReadableCopy(source);

    private async Task Sube(int esta)
    {
        // Without an address or an image there is nothing to send; the uploader just goes away.
        if (url is null || imageTexture is null)
        {
            Scene.Destroy(Owner);
            return;
        }
        var copia = GetTextureCopy(imageTexture);
        var codec = Scene.Services.ImageCodec;
        var bytes = imageType == ImageType.JPG ? codec.EncodeJpeg(copia, 75) : codec.EncodePng(copia);
        var extension = imageType == ImageType.JPG ? "jpg" : "png";
        var result = await Scene.Services.Web.PostFileAsync(url, fieldName ?? "", fileName + "." + extension, "image/" + extension, bytes);
        if (esta != tarea || Owner.IsDestroyed)
            return;
        if (result.Success)
            OnCompleteAction?.Invoke(result.Text);
        else
            OnErrorAction?.Invoke(result.Error ?? "");
        Scene.Destroy(Owner);
    }
}
