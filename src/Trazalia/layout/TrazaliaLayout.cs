using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// Builds the whole scene: the central "Interface" object with the main controller and the
/// payment terminal, then every screen in drawing order (later ones on top), the loading overlay
/// last so that it covers everything. The backend addresses it is built with go to the main controller.
/// </summary>
public sealed class TrazaliaLayout(BackendSettings settings) : ISceneLayout
{
    public void Build(Scene scene)
    {
        scene.FaultNotice = new FaultNotice("Atención", "No se pudo completar la operación. Puede seguir usando la aplicación.");
        var canvas = scene.CreateObject("Canvas");
        canvas.Size = scene.CanvasSize;
        var iface = scene.CreateObject("Interface", canvas);
        var m = iface.Add(new menuini(settings));
        var tpv = iface.Add<tpv_virtual>();
        iface.Add<permisos_android>();
        var ctx = new LayoutContext(scene, canvas, iface, m, tpv);

        m.TexturaVacia = Placeholder.Create();
        PanelInicialLayout.Build(ctx);
        PanelNuevaAltaLayout.Build(ctx);
        PanelFotosLayout.Build(ctx);
        PanelLoginLayout.Build(ctx);
        PanelCircuitosLayout.Build(ctx);
        PanelTPVLayout.Build(ctx);
        PanelComprasLayout.Build(ctx);
        PanelCentrosLayout.Build(ctx);
        PanelMensajeLayout.Build(ctx);
        PanelMenuLayout.Build(ctx);
        CargandoLayout.Build(ctx);
        NavegacionLayout.Build(ctx);
    }
}
