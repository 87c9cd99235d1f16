/*
 * Covers how the backend's two lists become screen content: cover types turn into tappable rows
 * that fill the confirmation labels, and circuits fill dCircuitos along with contact details and
 * the price. App scripts both answers and steps until the start has settled; tests then set the
 * login or licence state and call AccionAdquirirSeguro. The price reaches cirImporte from
 * confirmPrecio, so the circuit tests set that label before opening the purchase. Empty, failed
 * and marked answers are tested for each list's own outcome.
 */
using Trazalia.Platform;

namespace Trazalia.Tests;

public class ModalidadesCircuitosTests
{
    /// <summary>
    /// CODIGO ends up in the row names, such as "modalidadD1". A1 is the one whose duration decodes
    /// to "1 AÑO", which is what the red tint test relies on.
    /// </summary>
    private const string Modalidades = """[{"MODALIDAD":"Entreno+d%C3%ADa","DURACION":"1+dia","PRECIO":"15","CODIGO":"D1"},{"MODALIDAD":"Anual","DURACION":"1+A%C3%91O","PRECIO":"120","CODIGO":"A1"},{"MODALIDAD":"Fin+de+semana","DURACION":"2+dias","PRECIO":"25","CODIGO":"W2"}]""";
    private const string Circuitos = """[{"nombre":"Circuito+Norte","responsable":"Ana+Ruiz","telefono":"961+234+567","email":"norte%40circuito.es"},{"nombre":"Circuito+Sur","responsable":"Luis","telefono":"962","email":"sur%40c.es"}]""";

    /// <summary>
    /// The third argument ties the circuits answer to the listacircuitos action, because other
    /// actions post to the same address. The clock is fixed at 18/12/2026, the day that DiaCompra
    /// is later expected to show.
    /// </summary>
    private static TestApp App(string circuitos = Circuitos)
    {
        var web = new ScriptedWebClient().On("leemodalidades", Modalidades).On("subesegurodatos.php", circuitos, "listacircuitos");
        var app = new TestApp(web, new DateTime(2026, 12, 18, 10, 0, 0));
        app.Step(2);
        return app;
    }

    private static string Text(SceneObject row, string child) => row.FindChild(child)!.Require<Label>().Text;

    [Fact]
    public void CoverTypesBecomeStackedNamedButtonsAndOnlyTheYearIsRed()
    {
        var app = App();
        var m = app.M;
        Assert.True(m.itemModalidad.IsDestroyed);
        // Destroyed children are filtered out so the template row cannot be counted among the
        // generated ones.
        var rows = app.Find("Modalidades").Children.Where(c => !c.IsDestroyed).ToList();
        Assert.Equal(["modalidadD1", "modalidadA1", "modalidadW2"], rows.Select(r => r.Name));
        var h = rows[0].RectHeight;
        // Each row lies its own height plus 10 beyond the previous one. With a height of 100, the
        // third row would be 220 from the first.
        Assert.Equal(rows[0].LocalPosition.Y + 2 * (h + 10), rows[2].LocalPosition.Y, 3);
        Assert.Equal("Entreno día", Text(rows[0], "Descripcion"));
        Assert.Equal(Rgba.Red, rows[1].FindChild("ImageIzq")!.Require<ImageView>().Tint);
        Assert.NotEqual(Rgba.Red, rows[0].FindChild("ImageIzq")!.Require<ImageView>().Tint);
    }

    /// <summary>
    /// Both rows send the same "[]" body, so the status alone decides: an answered empty list
    /// clears the template, a failed read leaves it.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(503, false)]
    public void AnEmptyCoverTypeListRemovesTheTemplateRowAndAFailedReadKeepsIt(int status, bool removed)
    {
        var app = new TestApp(new ScriptedWebClient().On("leemodalidades", "[]", status: status));
        app.Settle();
        Assert.Equal(removed, app.M.itemModalidad.IsDestroyed);
        Assert.Equal(removed ? [] : ["itemModalidad"], app.Find("Modalidades").Children.Where(c => !c.IsDestroyed).Select(c => c.Name));
    }

    [Fact]
    public void TappingACoverTypeFillsTheConfirmationAndShowsIt()
    {
        var app = App();
        app.M.registrado = "SI";
        app.M.AccionAdquirirSeguro();
        app.Advance(0.5f);
        // The last of the three rows is tapped, so values left over from the first row would show
        // up as a mismatch.
        app.Tap(app.Find("modalidadW2"));
        app.Advance(0.5f);
        Assert.Equal(("Fin de semana", "25", "2 dias", "W2"), (app.M.confirmModalidad.Text, app.M.confirmPrecio.Text, app.M.confirmDuracion.Text, app.M.confirmCodigo.Text));
        Assert.True(app.M.PanelConfirmaModalidad.ActiveSelf);
    }

    [Fact]
    public void CircuitsFillSelectFirstShowContactPriceAndResetTheDay()
    {
        var app = App();
        var m = app.M;
        // The circuit panel copies this text into cirImporte, which is why "15" is expected there
        // even though the circuit answer carries no price.
        m.confirmPrecio.Text = "15";
        m.registrado = "SI";
        // A day other than the clock's is put in first; otherwise the reset to 18/12/2026 could
        // not be told from text that was already right.
        m.DiaCompra.Text = "20/12/2026";
        m.AccionAdquirirSeguro();
        app.Step(2);
        Assert.Equal(["Circuito Norte", "Circuito Sur"], m.dCircuitos.Options);
        Assert.Equal(("Ana Ruiz", "961 234 567", "norte@circuito.es", "15"), (m.cirResponsable.Text, m.cirTelefono.Text, m.cirEmail.Text, m.cirImporte.Text));
        Assert.Equal("18/12/2026", m.DiaCompra.Text);
        m.dCircuitos.UserSelect(1);
        Assert.Equal("Luis", m.cirResponsable.Text);
    }

    /// <summary>
    /// The warning needs both flags. With only one of them the client buys normally and the price
    /// is written.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void LicensedFederatedClientsAreWarnedAndThePriceIsNotWritten(bool federado, bool licencia, bool warned)
    {
        var app = App();
        var m = app.M;
        m.registrado = "SI";
        m.EsFederado = federado;
        m.TieneLicencia = licencia;
        m.confirmPrecio.Text = "15";
        m.AccionAdquirirSeguro();
        app.Step(2);
        Assert.Equal(warned, app.Messages.Any(x => x.Message.StartsWith("Usted está federado.", StringComparison.Ordinal)));
        Assert.Equal(warned ? "" : "15", m.cirImporte.Text);

        m.dCircuitos.UserSelect(1);
        // Opening the panel warns once and changing the circuit warns again, hence two. The
        // contact details still follow the selection while the price stays empty.
        Assert.Equal(warned ? 2 : 0, app.Messages.Count(x => x.Message.StartsWith("Usted está federado.", StringComparison.Ordinal)));
        Assert.Equal(("Luis", warned ? "" : "15"), (m.cirResponsable.Text, m.cirImporte.Text));
    }

    /// <summary>
    /// The marker counts both as the whole answer and inside a field of otherwise valid JSON, so
    /// the second row must not add a circuit named "__FAIL__".
    /// </summary>
    [Theory]
    [InlineData("__FAIL__", "Lista de circuitos no encontrada.")]
    [InlineData("""[{"nombre":"__FAIL__"}]""", "Lista de circuitos no encontrada.")]
    public void FailMarkerAnywhereMeansNoList(string answer, string message)
    {
        var app = App(answer);
        app.M.registrado = "SI";
        app.M.AccionAdquirirSeguro();
        app.Step(2);
        Assert.Equal(("Atención", message), app.Messages.Last());
        Assert.Empty(app.M.dCircuitos.Options);
    }

    [Fact]
    public void AnEmptyCircuitListLeavesEmptyLabelsWithoutFailing()
    {
        // The first circuit is normally selected on arrival; with none to select, the labels must
        // end up empty and the call must not throw.
        var app = App("[]");
        app.M.registrado = "SI";
        app.M.AccionAdquirirSeguro();
        app.Step(2);
        Assert.Equal("", app.M.cirResponsable.Text);
        Assert.Equal("", app.M.dCircuitos.CaptionText);
    }
}
