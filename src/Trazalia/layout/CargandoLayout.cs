/*
 * Builds the loading overlay hidden and stores the one object in both controllers' Cargando, so
 * they share a single active state and either can show or hide it.
 */
using Trazalia.Platform;

namespace Trazalia;

/// <summary>The loading overlay: covers the layout, takes every tap, and turns its spinner.</summary>
public static class CargandoLayout
{
    public static void Build(LayoutContext ctx)
    {
        var s = Ui.Fill(ctx.Canvas, "Cargando");
        Ui.Panel(s, new Rgba(0.96f, 0.97f, 0.99f, 0.7f));
        s.SetActive(false);
        ctx.M.Cargando = s;
        ctx.Tpv.Cargando = s;
        var card = Ui.Card(s, "Tarjeta", 146, 386, 120, 120);
        // A 60-unit spinner starting 30 units in is centred across the 120-unit card.
        var spinner = Ui.Node(card, "Spinner", 30, 20, 60, 60);
        var ring = Ui.Image(spinner, "Anillo", 0, 0, 60, 60, Spinner.Create());
        ring.Tint = Theme.Brand;
        spinner.Add<rotacion>();
        Ui.Text(card, "Texto", "Cargando…", 0, 84, 120, 24, Theme.Small, FontWeight.Medium, Theme.Muted, TextAlign.Center);
    }
}
