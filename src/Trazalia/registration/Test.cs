/*
 * Runs two independent uploads, each on its own ImageUploader, whose chained setters must come
 * before Upload because that call reads the settings.
 */
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>Shows how the uploader is used: two uploads to <see cref="serverUrl"/> as soon as it starts.</summary>
public sealed class Test : Behaviour
{
    public ImageView imageSprite = null!;
    public ImageView imageSprite2 = null!;
    public string serverUrl = "";

    protected override void Start()
    {
        // Sent as warrior.jpg; the answer and the error text both end up in the log through Anota.
        ImageUploader.Initialize()
            .OnError(Anota)
            .OnComplete(Anota)
            .SetUrl(serverUrl)
            .SetTexture(imageSprite.Picture)
            .SetFieldName("file")
            .SetFileName("warrior")
            .SetType(ImageType.JPG)
            .Upload();

        // With no type, name or callbacks set, this goes out as defaultImageName.png and its
        // result is dropped.
        ImageUploader.Initialize()
            .SetUrl(serverUrl)
            .SetTexture(imageSprite2.Picture)
            .SetFieldName("file")
            .Upload();
    }

    private void Anota(string texto) => Scene.Services.Log.LogInformation("{Line}", texto);
}
