using Trazalia.Platform;

namespace Trazalia.Window.Tests.Host;

/// <summary>The test screen's capture button: saves a still into the gallery as the photo screen's capture does.</summary>
public sealed class GalleryCapture : Behaviour
{
    public void Capturar()
    {
        HostEvents.Write("captura");
        Scene.Services.Gallery.SaveImage(Picture.Solid(8, 8, 30, 80, 200), "Capturas", "captura01.jpg");
        HostEvents.Write("guardada");
    }
}
