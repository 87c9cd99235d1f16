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
        app.M.Resultado2.Picture = reverso;
        var visor = app.M.PanelFotos.Require<almacena_foto>().Imagen;

        app.Tap("BotonReverso");
        app.Step();
        Assert.Same(reverso, visor.Picture);

        app.Tap("BotonAnverso");
        app.Step();
        Assert.Null(visor.Picture); // the front still holds the placeholder
    }
}
