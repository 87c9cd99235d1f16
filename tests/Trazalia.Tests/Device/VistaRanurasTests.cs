/*
 * Checks what the large viewer shows for the chosen side, and when the notice SinFoto takes its
 * place. A side without a photo still holds the placeholder, which the viewer must treat as no
 * picture. The viewer follows the slots in the frame after a change, so a Step comes before each
 * check.
 */
using Trazalia.Platform;

namespace Trazalia.Tests.Device;

public class VistaRanurasTests
{
    [Fact]
    public void TheViewerShowsThePhotoOfTheChosenSideAndNothingForAMissingOne()
    {
        var app = new TestApp();
        app.Step();
        app.M.PanelFotos.Require<CPanel>().SetVisible(true, true);
        app.Step();
        var reverso = Picture.Solid(4, 4, 10, 20, 30);
        // The photo is put straight into the back slot, so the viewer has to find it there by
        // itself, without a capture or a pick.
        app.M.Resultado2.Picture = reverso;
        var visor = app.M.PanelFotos.Require<almacena_foto>().Imagen;
        var sinFoto = app.Find("SinFoto");

        app.Tap("BotonReverso");
        app.Step();
        Assert.Same(reverso, visor.Picture);
        Assert.False(sinFoto.ActiveInHierarchy);

        app.Tap("BotonAnverso");
        app.Step();
        Assert.Null(visor.Picture); // the front still holds the placeholder
        Assert.True(sinFoto.ActiveInHierarchy);
        Assert.Equal("Todavía no hay foto del anverso.", sinFoto.Require<Label>().Text);
    }

    [Fact]
    public void TheEmptyViewerSaysWhichSideLacksAPhotoUntilTheCameraRunsOrAPhotoArrives()
    {
        var app = new TestApp();
        app.Camera.Names.Add("Integrada");
        app.Step();
        app.M.PanelFotos.Require<CPanel>().SetVisible(true, true);
        app.Step();
        var sinFoto = app.Find("SinFoto");

        app.Tap("BotonReverso");
        app.Step();
        Assert.True(sinFoto.ActiveInHierarchy);
        Assert.Equal("Todavía no hay foto del reverso.", sinFoto.Require<Label>().Text);

        app.Tap("BotonCamaraOn");
        app.Step();
        Assert.False(sinFoto.ActiveInHierarchy); // the live picture fills the viewer

        // The back slot is still empty here, yet the notice stays away, because the viewer holds
        // the still left by the camera.
        app.Tap("BotonCamaraOff");
        app.Step();
        Assert.False(sinFoto.ActiveInHierarchy); // its last frame stays as the still

        // The front has its own photo before it is chosen, so changing sides must not bring the
        // notice back.
        app.M.Resultado1.Picture = Picture.Solid(4, 4, 200, 40, 40);
        app.Tap("BotonAnverso");
        app.Step();
        Assert.False(sinFoto.ActiveInHierarchy);
    }
}
