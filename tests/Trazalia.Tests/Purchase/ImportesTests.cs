/*
 * Checks how amounts are drawn apart from the labels that hold them. The holding label keeps a
 * bare number such as "10", and child objects named "Signo", "Aviso" and "Previo" supply the euro
 * sign, a prompt, or a preview of the price. The tests move the scene from no cover type, through
 * a chosen cover type, to a chosen circuit, and check which child is active at each stage.
 * FinEnElMargen and Derecha measure where those children end on screen.
 */
using Trazalia.Platform;

namespace Trazalia.Tests;

/// <summary>Amounts show their currency in a label of their own; the labels operations read keep the bare number.</summary>
public class ImportesTests
{
    [Fact]
    public void EveryPriceShowsTheEuroSignWhileTheSentLabelsKeepTheNumber()
    {
        var app = CompraEscena.Nueva();
        app.M.dCircuitos.UserSelect(1);
        Ui.Panel(app.M.PanelTPV).Muestra(true);
        app.Advance(0.5f);
        var fila = app.Find("modalidadD1");
        // The same price appears in four places: the cover type row, the confirmation, the circuit
        // panel and the payment panel. Each is checked for both the bare number and its separate
        // sign.
        foreach (var importe in new[] { fila.FindChild("Precio")!, app.M.confirmPrecio.Owner, app.M.cirImporte.Owner, app.Tpv.Importe.Owner })
        {
            Assert.True(importe.Require<Label>().Text == "10", importe.Name + " shows " + importe.Require<Label>().Text);
            Assert.True(importe.FindChild("Signo")!.ActiveSelf, importe.Name);
            Assert.Equal("€", importe.FindChild("Signo")!.Require<Label>().Text);
        }
        // The code is hidden from view but must stay in the label's text, so hiding it may not be
        // done by clearing it.
        Assert.False(fila.FindChild("Code")!.ActiveInHierarchy);
        Assert.False(app.M.confirmCodigo.Owner.ActiveInHierarchy);
        Assert.Equal("D1", app.M.confirmCodigo.Text);
    }

    [Fact]
    public void BeforeACoverTypeIsChosenTheAmountIsAPromptNotABlank()
    {
        // No cover types are scripted here, so nothing has been chosen and there is no price to
        // preview.
        var app = new TestApp(new ScriptedWebClient());
        app.Step(2);
        var importe = app.M.cirImporte.Owner;
        Assert.Equal("", app.M.cirImporte.Text);
        Assert.False(importe.FindChild("Signo")!.ActiveSelf);
        Assert.True(importe.FindChild("Aviso")!.ActiveSelf);
    }

    [Fact]
    public void UntilTheCircuitChangesTheAmountLineShowsTheChosenPriceWithoutFillingImporte()
    {
        var app = CompraEscena.Nueva();
        app.Advance(0.5f);
        var importe = app.M.cirImporte.Owner;
        var previo = importe.FindChild("Previo")!;
        // cirImporte stays empty until a circuit is selected; the price is visible only through
        // "Previo", whose text already includes the sign.
        Assert.Equal("", app.M.cirImporte.Text);
        Assert.True(previo.ActiveSelf);
        Assert.Equal("10 €", previo.Require<Label>().Text);
        Assert.False(importe.FindChild("Aviso")!.ActiveSelf);

        app.Tap("modalidadF2");
        app.Advance(0.5f);
        Assert.Equal("18 €", previo.Require<Label>().Text);

        // Selecting a circuit writes 18 into cirImporte. From then on "Previo" must be off and
        // "Signo" on, or the price would be drawn twice.
        app.M.dCircuitos.UserSelect(1);
        app.Advance(0.5f);
        Assert.Equal("18", app.M.cirImporte.Text);
        Assert.False(previo.ActiveSelf);
        Assert.True(importe.FindChild("Signo")!.ActiveSelf);
        Assert.False(app.M.textTipo.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void AmountLinesEndOnTheRightEdgeOfTheFieldsAboveThem()
    {
        var app = new TestApp(new ScriptedWebClient());
        app.Step(2);
        Ui.Panel(app.M.PanelCircuitos).Muestra(true);
        Ui.Panel(app.M.PanelTPV).Muestra(true);
        app.Advance(0.5f);
        FinEnElMargen(app); // the prompts

        app = CompraEscena.Nueva();
        app.M.dCircuitos.UserSelect(1);
        Ui.Panel(app.M.PanelTPV).Muestra(true);
        app.Advance(0.5f);
        FinEnElMargen(app); // the amounts and their signs
    }

    /// <summary>What each amount line shows now ends where the field above it ends, on the right margin.</summary>
    private static void FinEnElMargen(TestApp app)
    {
        // Pairs each amount line with the field whose right edge it has to share.
        foreach (var (importe, campo) in new[] { (app.M.cirImporte.Owner, app.M.dCircuitos.Owner), (app.Tpv.Importe.Owner, app.Tpv.CVC2.Owner) })
        {
            // The field itself is first pinned to the canvas width less the margin, so matching
            // the field below also means matching the margin.
            Assert.Equal(Theme.CanvasWidth - Theme.Margin, Derecha(campo), 0.01f);
            var shown = importe.Children.Where(c => c.ActiveSelf && c.Name is "Signo" or "Aviso" or "Previo").ToList();
            // Without this check the loop would pass with nothing shown at all.
            Assert.NotEmpty(shown);
            foreach (var c in shown)
                Assert.True(MathF.Abs(Derecha(campo) - Derecha(c)) < 0.01f, $"{importe.Name}/{c.Name} ends at {Derecha(c)}");
        }
    }

    /// <summary>
    /// Transforms the point at full width and zero height to world space, giving the right edge
    /// whatever the parents' offsets are.
    /// </summary>
    private static float Derecha(SceneObject o) => System.Numerics.Vector2.Transform(new System.Numerics.Vector2(o.RectSize.X, 0), o.WorldMatrix).X;
}
