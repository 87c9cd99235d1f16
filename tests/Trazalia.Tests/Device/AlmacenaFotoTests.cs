/*
 * Drives the photo screen through a TestApp with a fake camera, gallery and file store, and checks
 * what reaches the two photo slots, the gallery and the writable folder. Resultado1 is the front
 * slot and Resultado2 the back; a slot counts as empty while it holds TexturaVacia. A capture
 * copies the running preview into the chosen slot and into the gallery, while a save writes the
 * viewer's still picture as a JPEG. PantallaFotos has to open the screen before the buttons and
 * components are used. The rotation tests use small numbered pictures, so a misplaced pixel can be
 * identified.
 */
using Trazalia.Platform;

namespace Trazalia.Tests.Device;

public class AlmacenaFotoTests
{
    /// <summary>
    /// Runs one frame before the panel is shown and one after, so the component returned belongs to
    /// a screen that is already open. Passing now pins the clock, which the save test needs because
    /// the file name carries the time.
    /// </summary>
    private static (TestApp App, almacena_foto Fotos) PantallaFotos(DateTime? now = null)
    {
        var app = new TestApp(now: now);
        app.Camera.Names.Add("Integrada");
        app.Step();
        app.M.PanelFotos.Require<CPanel>().SetVisible(true, true);
        app.Step();
        return (app, app.M.PanelFotos.Require<almacena_foto>());
    }

    [Fact]
    public void ThePhotoStoreWorksOnTheFormsViewsAndThePreview()
    {
        var (app, fotos) = PantallaFotos();
        Assert.Same(app.M.Resultado1, fotos.Resultado1);
        Assert.Same(app.M.Resultado2, fotos.Resultado2);
        Assert.Same(app.M.PanelFotos.Require<transparente>().FondoFoto, fotos.Imagen);
    }

    [Theory]
    [InlineData("BotonAnverso", 1)]
    [InlineData("BotonReverso", 2)]
    public void ACaptureGoesToTheChosenSlotAndACopyToTheGallery(string boton, int ranura)
    {
        var (app, fotos) = PantallaFotos();
        app.Tap("BotonCamaraOn");
        var frame = app.Camera.Feeds[0].Frame!;

        app.Tap(boton);
        app.Tap("BotonCapturar");

        var lleno = ranura == 1 ? app.M.Resultado1 : app.M.Resultado2;
        var vacio = ranura == 1 ? app.M.Resultado2 : app.M.Resultado1;
        // Different object, same pixels: sharing the frame would tie the stored photo to the live
        // feed. The gallery's picture is checked below as a further copy, so slot and gallery do
        // not share one either.
        Assert.NotSame(frame, lleno.Picture);
        Assert.Equal(frame.Pixels, lleno.Picture!.Pixels);
        Assert.Same(app.M.TexturaVacia, vacio.Picture);
        var guardada = Assert.Single(app.Gallery.Saved);
        Assert.Equal(("Capturas", "captura01.jpg"), (guardada.Album, guardada.File));
        Assert.NotSame(lleno.Picture, guardada.Picture);
        Assert.Equal(frame.Pixels, guardada.Picture.Pixels);
    }

    [Fact]
    public void AGallerySaveThatFailsIsToldAndTheCaptureStillFillsTheSlot()
    {
        var (app, _) = PantallaFotos();
        // The path in this message must not reach the user: the text expected on screen is the
        // general one, and the details go to the log only.
        app.Gallery.SaveFailure = new UnauthorizedAccessException("Access to the path '/home/piloto/Imágenes/Capturas' is denied.");
        app.Tap("BotonCamaraOn");

        // No side was tapped, so the capture lands in the front slot, the one chosen when the
        // screen opens.
        app.Tap("BotonCapturar");
        app.Step();

        Assert.Equal(app.Camera.Feeds[0].Frame!.Pixels, app.M.Resultado1.Picture!.Pixels);
        Assert.Equal([("Atención", "No se pudo completar la operación. Puede seguir usando la aplicación.")], app.Messages);
        var logged = Assert.Single(app.Log.Exceptions);
        Assert.Same(app.Gallery.SaveFailure, logged);
        // The logged object is the thrown one, and its stack trace names the capture method, so
        // the exception was caught on its way out rather than replaced by a new one.
        Assert.Contains(nameof(almacena_foto.TomaYSubeFoto), logged.StackTrace);
        Assert.Contains(app.Log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error);

        // The screen goes on working: the next capture, with the gallery back, is saved.
        app.Gallery.SaveFailure = null;
        app.Tap("BotonReverso");
        app.Tap("BotonCapturar");
        Assert.NotSame(app.M.TexturaVacia, app.M.Resultado2.Picture);
        // One picture, not two: the failed save left nothing behind in the gallery.
        Assert.Single(app.Gallery.Saved);
    }

    [Fact]
    public void AnyNonZeroSlotMeansTheBack()
    {
        var (app, fotos) = PantallaFotos();
        app.Tap("BotonCamaraOn");
        // The back button sets cualfoto to 1, so a check for exactly 1 would send this photo to
        // the front.
        fotos.AsignaFondoTextura(2);
        fotos.TomaYSubeFoto();
        Assert.NotSame(app.M.TexturaVacia, app.M.Resultado2.Picture);
        Assert.Same(app.M.TexturaVacia, app.M.Resultado1.Picture);
    }

    [Fact]
    public void AGalleryPickForTheBackLeavesTheBackChosenForTheNextCapture()
    {
        var (app, fotos) = PantallaFotos();
        var elegida = Picture.Solid(5, 3, 1, 2, 3);
        app.Files.Pictures["/fotos/dni.png"] = elegida;

        app.Tap("BotonGaleriaReverso");
        Assert.Equal(1, fotos.cualfoto);
        // The fake gallery keeps the callback it was given, and calling it plays the user choosing
        // a file. The path is looked up in Files.Pictures, and the slot gets a copy of what is
        // registered there.
        app.Gallery.Picks.Single()("/fotos/dni.png");
        Assert.NotSame(elegida, app.M.Resultado2.Picture);
        Assert.Equal(elegida.Pixels, app.M.Resultado2.Picture!.Pixels);

        app.Tap("BotonCamaraOn");
        // BotonReverso was not tapped: the pick alone chose the back, so this capture replaces the
        // picked picture and the front stays empty.
        app.Tap("BotonCapturar");
        Assert.Equal(app.Camera.Feeds[0].Frame!.Pixels, app.M.Resultado2.Picture!.Pixels);
        Assert.Same(app.M.TexturaVacia, app.M.Resultado1.Picture);
    }

    [Fact]
    public void TheScreenShowsBothSlotsAndMarksTheChosenSide()
    {
        var (app, _) = PantallaFotos();
        app.Files.Pictures["/fotos/dni.png"] = Picture.Solid(5, 3, 1, 2, 3);
        app.Tap("BotonGaleriaReverso");
        app.Gallery.Picks.Single()("/fotos/dni.png");
        app.Step();
        Assert.Same(app.M.Resultado2.Picture, app.Find("MiniaturaReverso").Require<ImageView>().Picture);
        Assert.Same(app.M.TexturaVacia, app.Find("MiniaturaAnverso").Require<ImageView>().Picture);
        Assert.Equal(Theme.Brand, app.Find("BotonReverso").Require<Panel>().Fill);
        // Choosing the other side must also clear the old mark, or both buttons would look chosen.
        app.Tap("BotonAnverso");
        Assert.Equal(Theme.Brand, app.Find("BotonAnverso").Require<Panel>().Fill);
        Assert.Equal(Theme.BrandSoft, app.Find("BotonReverso").Require<Panel>().Fill);
    }

    /// <summary>
    /// Null and the empty path count as a cancelled pick; the third path has no picture registered,
    /// so reading it yields nothing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/fotos/rota.jpg")]
    public void ACancelledOrUnreadablePickChangesNoSlot(string? path)
    {
        var (app, _) = PantallaFotos();
        app.Tap("BotonGaleriaAnverso");
        app.Gallery.Picks.Single()(path);
        Assert.Same(app.M.TexturaVacia, app.M.Resultado1.Picture);
        Assert.Same(app.M.TexturaVacia, app.M.Resultado2.Picture);
    }

    [Fact]
    public void WithNothingInThePreviewACaptureTakesNothing()
    {
        // A camera is present but was not switched on, so there is no frame to copy to the slot or
        // the gallery.
        var (app, _) = PantallaFotos();
        app.Tap("BotonCapturar");
        Assert.Same(app.M.TexturaVacia, app.M.Resultado1.Picture);
        Assert.Empty(app.Gallery.Saved);
    }

    [Fact]
    public void ASaveWritesATimestampedJpegIntoTheWritableFolderOnce()
    {
        var (app, fotos) = PantallaFotos(new DateTime(2024, 5, 17, 9, 5, 0));
        var still = Picture.Solid(4, 4, 70, 80, 90);
        fotos.Imagen.Picture = still;

        // The call only marks the save as running; the file appears in the next frame. The second
        // call falls in between and must be ignored because isProcessing is already set.
        fotos.ButtonShare();
        Assert.True(fotos.isProcessing);
        fotos.ButtonShare();
        Assert.Empty(app.Files.Written);
        app.Step();

        // The name is built from the pinned clock, with hour and minute padded and run together:
        // 9:05 on 17 May 2024 gives 2024-05-17-0905.
        var ruta = Path.Combine("/datos/trazalia", "dni_2024-05-17-0905.jpg");
        Assert.Equal([ruta], app.Files.Written.Keys);
        Assert.Equal(app.Codec.EncodeJpeg(still, 75), app.Files.Written[ruta]);
        Assert.Equal(ruta, fotos.destination);
        Assert.False(fotos.isProcessing);
    }

    [Fact]
    public void ASaveWithTheLivePreviewOrAFailedWriteEndsCleanly()
    {
        var (app, fotos) = PantallaFotos();
        fotos.Imagen.Picture = Picture.Solid(4, 4, 70, 80, 90);
        app.Tap("BotonCamaraOn");
        // While the feed runs there is no still to write, and isProcessing has to be cleared on
        // this path too, or later saves would be refused.
        app.Tap("BotonGuardar");
        Assert.Empty(app.Files.Written);
        Assert.False(fotos.isProcessing);

        app.Tap("BotonCamaraOff");
        app.Files.FailWrites = true;
        app.Tap("BotonGuardar");
        Assert.Empty(app.Files.Written);
        Assert.False(fotos.isProcessing);

        app.Files.FailWrites = false;
        // The retry succeeds only because the failed write released isProcessing. What it saves is
        // the last frame, kept as a still when the camera went off.
        app.Tap("BotonGuardar");
        Assert.Single(app.Files.Written);
    }

    /// <summary>
    /// Pixel i, counted from the top left, gets i + 1 in its first byte and full alpha, so 0 is
    /// left to mean transparent. Numbers stay distinct up to 255 pixels; the tests use 16 at most.
    /// </summary>
    private static Picture Numerada(int w, int h)
    {
        var p = new Picture(w, h);
        for (var i = 0; i < w * h; i++)
        {
            p.Pixels[i * 4] = (byte)(i + 1);
            p.Pixels[i * 4 + 3] = 255;
        }
        return p;
    }

    /// <summary>Pixel at column x and row y counted from the bottom edge.</summary>
    private static byte[] Pixel(Picture p, int x, int yDesdeAbajo) =>
        p.Pixels.AsSpan(((p.Height - 1 - yDesdeAbajo) * p.Width + x) * 4, 4).ToArray();

    [Fact]
    public void RotatingByZeroGivesAnExactCopy()
    {
        var (_, fotos) = PantallaFotos();
        var origen = Numerada(5, 3);
        // Cloned before the call, so the last assertion can show that the source was not written
        // to.
        var antes = (byte[])origen.Pixels.Clone();
        var girada = almacena_foto.RotateImage(origen, 0);
        Assert.NotSame(origen, girada);
        Assert.Equal(antes, girada.Pixels);
        Assert.Equal(antes, origen.Pixels);
    }

    [Fact]
    public void RotatingA4By4By180TurnsAboutPixel2And2()
    {
        var (_, fotos) = PantallaFotos();
        var origen = Numerada(4, 4);
        var girada = almacena_foto.RotateImage(origen, 180);

        // A half turn about (2, 2) sends (x, y) to (4 - x, 4 - y). Column 0 and the bottom row
        // would need source column or row 4, outside 0 to 3, and so stay transparent.
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(new byte[4], Pixel(girada, 0, k));
            Assert.Equal(new byte[4], Pixel(girada, k, 0));
        }
        Assert.Equal(Pixel(origen, 2, 2), Pixel(girada, 2, 2));
        for (var x = 1; x < 4; x++)
            for (var y = 1; y < 4; y++)
                Assert.Equal(255, Pixel(girada, x, y)[3]);
        // Which source pixel each one shows (its number, top row first; 0 is transparent). Single
        // precision leaves sin 180° a hair below zero, so truncation moves some rows by one.
        Assert.Equal(new byte[] { 0, 16, 10, 9, 0, 12, 7, 6, 0, 4, 3, 2, 0, 0, 0, 0 },
            Enumerable.Range(0, 16).Select(i => girada.Pixels[i * 4]).ToArray());
    }

    [Fact]
    public void RotatingAWideImageBy90ClipsWhatLeavesTheFrame()
    {
        var (_, fotos) = PantallaFotos();
        var origen = Numerada(6, 2);
        var girada = almacena_foto.RotateImage(origen, 90);

        // The frame keeps its 6 by 2 size. Turned upright, the picture is only two columns wide,
        // so columns 3 and 4 are filled, the others are transparent, and what rises above or below
        // the two rows is lost.
        Assert.Equal((6, 2), (girada.Width, girada.Height));
        for (var y = 0; y < 2; y++)
        {
            foreach (var x in new[] { 0, 1, 2, 5 })
                Assert.Equal(new byte[4], Pixel(girada, x, y));
            foreach (var x in new[] { 3, 4 })
                Assert.Equal(255, Pixel(girada, x, y)[3]);
        }
    }
}
