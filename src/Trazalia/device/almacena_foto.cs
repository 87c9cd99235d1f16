using System.Globalization;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The photo store of the photo screen: captures the preview or a gallery picture into one of the
/// two document photo slots, saves the shown image as a timestamped JPEG, and rotates images.
/// Every image put into a slot is a readable copy, so it can be encoded and uploaded later.
/// </summary>
public sealed class almacena_foto : Behaviour
{
    public ImageView Imagen = null!;
    public ImageView Resultado1 = null!;
    public ImageView Resultado2 = null!;
    public Label Info = null!;
    public int cualfoto;
    public bool isProcessing;
    public string? destination;

    /// <summary>Chooses the slot of the next capture: 0 the front, anything else the back.</summary>
    public void AsignaFondoTextura(int n) => cualfoto = n;

    /// <summary>Puts a still of the preview into the chosen slot and a copy into the gallery.</summary>
    public void TomaYSubeFoto()
    {
        var vista = Ranura();
        // With the camera off and no picture in the preview there is nothing to take.
        if (Imagen.Shown is not { } mostrada)
            return;
        vista.Picture = GetTextureCopy(mostrada);
        Scene.Services.Gallery.SaveImage(GetTextureCopy(mostrada), "Capturas", "captura01.jpg");
    }

    /// <summary>Lets the user pick a gallery picture for slot <paramref name="cual"/>.</summary>
    public void ObtieneFotoGaleria(int cual)
    {
        // The slot is chosen before the picker can answer.
        cualfoto = cual;
        Scene.Services.Gallery.PickImage("", "image/*", cbObtieneFoto);
    }

    /// <summary>End of the gallery pick: a cancelled pick or an unreadable file changes no slot.</summary>
    public void cbObtieneFoto(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        var cargada = Scene.Services.Files.LoadImage(path);
        if (cargada is null)
            return;
        Ranura().Picture = GetTextureCopy(cargada);
    }

    public Picture GetTextureCopy(Picture source) => Scene.Services.Graphics.ReadableCopy(source);

    /// <summary>
    /// A copy turned by <paramref name="angle"/> degrees about pixel (W/2, H/2), counter-clockwise
    /// with rows counted upward, nearest pixel, clipped to the same size; areas with no source
    /// are transparent black. The source is left unchanged.
    /// </summary>
    public static Picture RotateImage(Picture originTexture, float angle)
    {
        int w = originTexture.Width, h = originTexture.Height;
        var r = angle * 0.017453292f;
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        int hw = w / 2, hh = h / 2;
        var origen = originTexture.Pixels;
        var girada = new Picture(w, h);
        var destino = girada.Pixels;
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
            {
                float y = i - hh;
                float x = j - hw;
                var sx = (int)((s * y + c * x) + hw);
                var sy = (int)((c * y - s * x) + hh);
                if (sx < 0 || sx >= w || sy < 0 || sy >= h)
                    continue;
                // Rows are counted from the bottom edge here; pictures store them from the top.
                Array.Copy(origen, Indice(w, h, sx, sy), destino, Indice(w, h, j, i), 4);
            }
        }
        girada.Apply();
        return girada;
    }

    /// <summary>The save button: starts a save unless one is under way.</summary>
    public void ButtonShare()
    {
        if (isProcessing)
            return;
        _ = ShareScreenshot();
    }

    /// <summary>
    /// Saves the still shown in <see cref="Imagen"/> as "dni_yyyy-MM-dd-HHmm.jpg" in the
    /// application's writable data folder, once the frame has been drawn. A live preview has no
    /// still to save; either that or a failed write ends the save without a file.
    /// </summary>
    public async Task ShareScreenshot()
    {
        isProcessing = true;
        try
        {
            await Scene.Scheduler.EndOfFrame();
            var imagen = Imagen.Feed is { IsPlaying: true } ? null : Imagen.Picture;
            if (imagen is null)
                return;
            var nombre = "dni_" + Scene.Services.Clock.LocalNow().ToString("yyyy-MM-dd-HHmm", CultureInfo.InvariantCulture) + ".jpg";
            var bytes = Scene.Services.ImageCodec.EncodeJpeg(imagen, 75);
            var files = Scene.Services.Files;
            destination = Path.Combine(files.WritableDataFolder, nombre);
            files.WriteAllBytes(destination, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Scene.Services.Log.LogInformation("{Line}", e.Message);
        }
        finally
        {
            isProcessing = false;
        }
    }

    public void OnError(string texto) => Info.Text = texto;

    public void OnSuccess(string texto) => Info.Text = texto;

    private ImageView Ranura() => cualfoto != 0 ? Resultado2 : Resultado1;

    private static int Indice(int w, int h, int columna, int filaDesdeAbajo) => ((h - 1 - filaDesdeAbajo) * w + columna) * 4;
}
