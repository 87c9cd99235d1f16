using System.Globalization;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>The live camera preview of the photo screen. A machine without a camera is a normal state.</summary>
public sealed class transparente : Behaviour
{
    public ICameraFeed? webcamTexture;
    public IReadOnlyList<string> devices = [];
    public ImageView FondoFoto = null!;
    public int CualCam;

    /// <summary>Starts the preview on the first camera reported, when there is one.</summary>
    public void Activacamara()
    {
        var camara = Scene.Services.Camera;
        webcamTexture = camara.CreateFeed();
        devices = camara.DeviceNames;
        CualCam = 0;
        if (devices.Count > 0)
            EnciendeCam();
    }

    /// <summary>Stops the preview if it is playing.</summary>
    public void ApagaCamara()
    {
        if (webcamTexture is not { IsPlaying: true })
            return;
        Anota("Camara apagada");
        var ultima = webcamTexture.Frame;
        webcamTexture.Stop();
        // As a stopped camera texture does, the preview keeps its last picture, now a still one
        // that the photo store can save.
        if (ultima is not null)
            FondoFoto.Picture = Scene.Services.Graphics.ReadableCopy(ultima);
    }

    /// <summary>Same as <see cref="ApagaCamara"/>; run when the photo screen is closed.</summary>
    public void DesactivaCamara() => ApagaCamara();

    internal void EnciendeCam()
    {
        if (devices.Count == 0 || webcamTexture is null)
            return;
        webcamTexture.DeviceName = devices[CualCam];
        Anota(devices.Count.ToString(CultureInfo.InvariantCulture));
        Anota(devices[CualCam]);
        if (!webcamTexture.IsPlaying)
            webcamTexture.Play();
        FondoFoto.Feed = webcamTexture;
    }

    // A reload must not leave the device's camera running.
    protected override void OnDestroy() => ApagaCamara();

    private void Anota(string linea) => Scene.Services.Log.LogInformation("{Line}", linea);
}
