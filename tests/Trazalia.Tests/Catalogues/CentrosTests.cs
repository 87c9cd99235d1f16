/*
 * Checks the list of medical centres from the scripted service answer to the labels on screen.
 * Each test scripts the centres address, builds a TestApp and steps it so that the read completes,
 * then looks at the children of centroFondo named itemCentro. The template has that same name, so
 * tests must tell it from the rows or know that it is gone.
 */
namespace Trazalia.Tests;

public class CentrosTests
{
    [Fact]
    public void ThreeCentresGiveThreeRowsSpacedByHeightPlusTenAndTheTemplateGoes()
    {
        var web = new ScriptedWebClient().On("/api/CentrosUrgencia/centros",
            """[{"name":"Valencia+Centro","provinceName":"Valencia","cityName":"Val%C3%A8ncia","telephone":"961+000+111"},{"name":"Cl%C3%ADnica+Norte","provinceName":"%C3%81vila","cityName":"%C3%81vila","telephone":"920"},{"name":"C","provinceName":"P","cityName":"T","telephone":"1"}]""");
        var app = new TestApp(web);
        var template = app.M.itemCentro;
        // Position and height are taken before stepping, because the template is destroyed once
        // the rows exist.
        var origin = template.LocalPosition;
        var h = template.RectHeight;
        app.Step(2);

        var rows = app.M.centroFondo.Children.Where(c => c.Name == "itemCentro").ToList();
        Assert.True(template.IsDestroyed);
        Assert.Equal(3, rows.Count);
        // Rows lie one height plus 10 apart, starting where the template was: offsets 0, h + 10
        // and 2h + 20.
        for (var i = 0; i < 3; i++)
            Assert.Equal(origin.Y + i * (h + 10), rows[i].LocalPosition.Y, 3);
        Assert.Equal("Valencia Centro", rows[0].FindChild("txCentro")!.Require<Trazalia.Platform.Label>().Text);
        Assert.Equal("Ávila - Ávila", rows[1].FindChild("Domicilio")!.Require<Trazalia.Platform.Label>().Text);
        Assert.Equal("961 000 111", rows[0].FindChild("Telefono")!.Require<Trazalia.Platform.Label>().Text);
        // The container must reach at least the end of the last row, or that row could not be
        // scrolled into view.
        Assert.True(app.M.centroFondo.Size.Y >= rows[2].LocalPosition.Y + h);
    }

    [Fact]
    public void AnEmptyListGivesNoRowsAndNoMessage()
    {
        var app = new TestApp(new ScriptedWebClient().On("/api/CentrosUrgencia/centros", "[]"));
        app.Step(2);
        Assert.DoesNotContain(app.M.centroFondo.Children, c => c.Name == "itemCentro" && !c.IsDestroyed);
        Assert.Empty(app.Messages);
    }

    [Fact]
    public void TappingACentreTelephoneDialsIt()
    {
        var web = new ScriptedWebClient().On("/api/CentrosUrgencia/centros", """[{"name":"A","provinceName":"B","cityName":"C","telephone":"961+22+33"}]""");
        var app = new TestApp(web);
        app.Step(2);
        // The panel has to be active before the telephone in it is tapped.
        app.M.PanelCentrosConcertados.SetActive(true);
        app.Step();
        var tel = app.M.centroFondo.Children.First(c => c.Name == "itemCentro").FindChild("Telefono")!;
        app.Tap(tel);
        // The plus signs are decoded to spaces, and those spaces stay in the dialled address.
        Assert.Equal("tel://961 22 33", app.Urls.Opened.Single());
    }
}
