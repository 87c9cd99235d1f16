using Trazalia.Platform;

namespace Trazalia.Tests;

/// <summary>No list shows a blank: loading, a failed read and an empty answer each say so.</summary>
public class EstadoListasTests
{
    [Theory]
    [InlineData(null, 200, menuini.AvisoCargando, "Cargando modalidades…")]
    [InlineData("", 500, menuini.AvisoFallo, "No se han podido leer las modalidades. Vuelva a abrir esta pantalla para intentarlo de nuevo.")]
    [InlineData("[]", 200, menuini.AvisoVacio, "No hay modalidades disponibles ahora mismo.")]
    public void SelectorsAndCoverTypesSayWhereTheirReadStands(string? answer, int status, string selector, string modalidades)
    {
        var web = new ScriptedWebClient();
        if (answer is null)
            web.Hold = true;
        else
            web.On(_ => true, _ => ScriptedWebClient.Answer(answer, status));
        var app = new TestApp(web);
        app.Step(4);

        Assert.Equal(selector, app.M.Provincias.Placeholder);
        Assert.Equal(selector, app.M.ddNacionalidad.Placeholder);
        Assert.Equal("", app.M.Provincias.CaptionText); // what the form sends stays untouched
        var aviso = app.Find("AvisoModalidades").Require<Label>();
        var plantilla = app.M.itemModalidad.IsDestroyed ? null : app.M.itemModalidad.FindChild("Descripcion")!.Require<Label>();
        Assert.Equal(modalidades, plantilla?.Text ?? aviso.Text);
    }

    [Fact]
    public void AnEmptyPurchaseSelectorSaysSoInsteadOfABlank()
    {
        var app = new TestApp(new ScriptedWebClient().On("accion=leecompras", "[]"));
        app.Step(2);
        app.M.registrado = "SI";
        app.M.ListaCompras.ClearOptions();
        app.M.ListaCompras.CaptionText = "";
        app.M.ObtieneCompras();
        app.Step(4);
        Assert.Equal("Sin compras", app.M.ListaCompras.Placeholder);
    }
}
