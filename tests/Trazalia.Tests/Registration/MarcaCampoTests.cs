/*
 * Checks that a failed validation shows on the form: MarcaCampo marks the field, its border and
 * caption turn to the danger colour, and the scroll view brings it into sight. A test starts from
 * a valid, opened form, breaks one value, runs the validation and then steps a frame before
 * looking at the marks. Further tests cover how a mark is cleared, the photo block and the card
 * screen.
 */
using System.Numerics;
using Trazalia.Platform;

namespace Trazalia.Tests.Registration;

/// <summary>A failed rule marks the field it names, scrolls the form to it and keeps the mark until the rider edits it.</summary>
public class MarcaCampoTests
{
    /// <summary>
    /// The second argument lists the objects to be marked, separated by commas, with the one to
    /// scroll to first. A password mismatch marks both inputs: "Password,Password2".
    /// </summary>
    [Theory]
    [InlineData("Nombre=Ana", "Nombre")]
    [InlineData("FechaNac=19/12/2008", "FechaNac")]
    [InlineData("DNI=87654321A", "DNI")]
    [InlineData("Password2=Clave1", "Password,Password2")]
    [InlineData("Via=", "Via")]
    [InlineData("CPostal=4600", "CPostal")]
    [InlineData("Email=ana@correo", "Email")]
    [InlineData("Movil=60012345", "Movil")]
    public void TheFailingRuleMarksItsFieldsAndScrollsToTheFirst(string cambios, string marcados)
    {
        var app = FormularioAbierto();
        Formulario.Cambia(app.M, cambios);

        Assert.False(app.M.VerificaDatos());
        app.Step();

        var nombres = marcados.Split(',');
        // Goes through all the marks of the panel, so a mark left on a field that did not fail
        // also breaks the test.
        foreach (var marca in app.M.PanelNuevaAlta.GetComponentsInChildren<MarcaCampo>())
            Assert.Equal(nombres.Contains(marca.Owner.Name), marca.Marcado);
        var campo = app.Find(nombres[0]);
        Assert.Equal(Theme.Danger, campo.Require<Panel>().Border);
        Assert.Equal(Theme.Danger, app.Find(nombres[0] + "Caption").Require<Label>().Color);
        Assert.True(Visible(app, campo), nombres[0] + " is scrolled out of view");
    }

    [Fact]
    public void TheMarkStaysUntilTheRiderEditsTheField()
    {
        var app = FormularioAbierto();
        Formulario.Cambia(app.M, "Movil=6001");
        app.M.VerificaDatos();
        // Several frames without an edit must leave the mark in place.
        app.Step(5);
        var marca = app.M.Movil.Owner.Require<MarcaCampo>();
        Assert.True(marca.Marcado);

        // One more digit still leaves the number too short, so it is the edit that clears the
        // mark, not a value that has become valid.
        app.M.Movil.UserInsert("2");
        app.Step();

        Assert.False(marca.Marcado);
        Assert.Equal(Theme.Line, app.M.Movil.Owner.Require<Panel>().Border);
        Assert.Equal(Theme.Muted, app.Find("MovilCaption").Require<Label>().Color);
    }

    [Fact]
    public void AMissingPhotoMarksThePhotoBlockUntilAPhotoArrives()
    {
        var app = FormularioAbierto();
        app.M.Resultado2.Picture = app.M.TexturaVacia;
        app.M.VerificaDatos();
        app.Step();
        var marca = app.Find("BotonFotos").Require<MarcaCampo>();
        Assert.True(marca.Marcado);
        Assert.Equal(Theme.Danger, app.Find("TituloFotos").Require<Label>().Color);

        // The picture is assigned directly, without any typing, and the mark must still be gone a
        // frame later.
        app.M.Resultado2.Picture = Picture.Solid(4, 4, 1, 2, 3);
        app.Step();

        Assert.False(marca.Marcado);
    }

    /// <summary>
    /// The first row leaves all inputs empty, yet expects one mark: checking stops at the first
    /// failing rule. The later rows keep the preceding inputs acceptable, so the failure moves on
    /// to the date, the CVC and the holder in turn.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "", "NumeroTarjeta")]
    [InlineData("4111111111111111", "13/26", "123", "Juan Pérez", "FechaCad")]
    [InlineData("4111111111111111", "1226", "12", "Juan Pérez", "CVC2")]
    [InlineData("4111111111111111", "1226", "123", "Ana Paz", "Titular")]
    public void TheCardScreensRulesMarkTheirInput(string numero, string fecha, string cvc, string titular, string marcado)
    {
        var app = TarjetaTests.Tarjeta(numero, fecha, cvc, titular);
        var t = app.Tpv;

        Assert.False(t.VerificaInformacion());
        app.Step();

        foreach (var marca in app.M.PanelTPV.GetComponentsInChildren<MarcaCampo>())
            Assert.Equal(marca.Owner.Name == marcado, marca.Marcado);
    }

    /// <summary>
    /// Fills in valid data before opening the form through its button, so that a test's own change
    /// is the sole reason for a failure.
    /// </summary>
    private static TestApp FormularioAbierto()
    {
        var app = Formulario.Arranca();
        Formulario.RellenaValido(app.M);
        app.Advance(0.5f);
        app.Tap("BotonInscribirse");
        app.Advance(0.5f);
        return app;
    }

    /// <summary>The object lies wholly inside the part of its scroll view that shows.</summary>
    private static bool Visible(TestApp app, SceneObject obj)
    {
        // With a view top of 100 and a height of 300, a field at 380 that is 40 high ends at 420,
        // beyond 400, and counts as hidden.
        var view = app.Find("Formulario");
        var top = Vector2.Transform(Vector2.Zero, view.WorldMatrix).Y;
        var y = Vector2.Transform(Vector2.Zero, obj.WorldMatrix).Y;
        return y >= top && y + obj.RectSize.Y <= top + view.RectSize.Y;
    }
}
