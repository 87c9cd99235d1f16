using Trazalia.Platform;

namespace Trazalia;

/// <summary>Binds the controls that open screens, once every screen exists.</summary>
public static class NavegacionLayout
{
    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var home = m.PanelInicial;
        Button Btn(SceneObject screen, string name) => screen.FindChild(name)!.Require<Button>();

        var login = Btn(home, "BotonLogin").Clicked;
        login.Bind(Ui.Panel(m.PanelLogin), nameof(CPanel.Muestra), true);
        login.Bind(m, nameof(menuini.PanelLoginOnLoad));

        Btn(home, "BotonInscribirse").Clicked.Bind(Ui.Panel(m.PanelNuevaAlta), nameof(CPanel.Muestra), true);

        var compras = Btn(home, "BotonCompras").Clicked;
        compras.Bind(Ui.Panel(m.PanelCompras), nameof(CPanel.Muestra), true);
        compras.Bind(m, nameof(menuini.ObtieneCompras));

        Btn(home, "BotonCentros").Clicked.Bind(Ui.Panel(m.PanelCentrosConcertados), nameof(CPanel.Muestra), true);

        var menu = m.PanelMenu;
        void MenuItem(string name, SceneObject? screen, string? operation = null)
        {
            var clicked = Btn(menu, name).Clicked;
            if (screen is not null)
            {
                clicked.Bind(m, nameof(menuini.BotonMenuPUlsado));
                clicked.Bind(Ui.Panel(screen), nameof(CPanel.Muestra), true);
            }
            if (operation is not null)
                clicked.Bind(m, operation);
        }
        MenuItem("MenuMisDatos", m.PanelNuevaAlta);
        MenuItem("MenuAlta", m.PanelNuevaAlta);
        MenuItem("MenuCompras", m.PanelCompras, nameof(menuini.ObtieneCompras));
        MenuItem("MenuCentros", m.PanelCentrosConcertados);
        MenuItem("MenuLogin", m.PanelLogin, nameof(menuini.PanelLoginOnLoad));
        MenuItem("MenuPago", m.PanelTPV);
        MenuItem("MenuMensaje", m.PanelMensaje);

        // Leaving a screen always lands on the home screen: the purchase entry and the federation
        // import hide it, and a rider going back must not face an empty window.
        foreach (var screen in new[] { m.PanelNuevaAlta, m.PanelFotos, m.PanelLogin, m.PanelCircuitos, m.PanelTPV, m.PanelCompras, m.PanelCentrosConcertados })
            screen.FindChild("Volver")!.Require<Button>().Clicked.Bind(Ui.Panel(home), nameof(CPanel.Muestra), true);

        // A screen that shows a catalogue reads it again on opening when its last read failed.
        Ui.Panel(m.PanelNuevaAlta).Mostrado.Bind(m, nameof(menuini.ReleeTerritorios));
        Ui.Panel(m.PanelCircuitos).Mostrado.Bind(m, nameof(menuini.ReleeModalidades));
        Ui.Panel(m.PanelCentrosConcertados).Mostrado.Bind(m, nameof(menuini.ReleeCentros));

        BuildVistaSesion(m);

        // The circuit screen's card-payment button and the form's photo button.
        Btn(m.PanelCircuitos, "BotonPagoTarjeta").Clicked.Bind(Ui.Panel(m.PanelTPV), nameof(CPanel.Muestra), true);
        Btn(m.PanelNuevaAlta, "BotonFotos").Clicked.Bind(Ui.Panel(m.PanelFotos), nameof(CPanel.Muestra), true);
    }

    /// <summary>The labels and options that follow the login state.</summary>
    private static void BuildVistaSesion(menuini m)
    {
        var vista = m.Owner.Add<VistaSesion>();
        Label L(SceneObject screen, string name) => screen.FindChild(name)!.Require<Label>();
        SceneObject O(string name) => m.PanelMenu.FindChild(name)!;
        vista.Controlador = m;
        vista.Nombre = L(m.PanelInicial, "NombreSesion");
        vista.Documento = L(m.PanelInicial, "DNISesion");
        vista.Lema = L(m.PanelInicial, "Lema");
        vista.MenuNombre = L(m.PanelMenu, "NombreSesion");
        vista.MenuDocumento = L(m.PanelMenu, "DNISesion");
        vista.MenuLema = L(m.PanelMenu, "Lema");
        vista.TituloFormulario = L(m.PanelNuevaAlta, "Titulo");
        vista.SoloDentro = [O("MenuMisDatos"), O("MenuCompras"), O("MenuCerrarSesion"), O("Separador"), m.PanelNuevaAlta.FindChild("BotonRecargar")!];
        vista.SoloFuera = [O("MenuLogin"), O("MenuAlta")];
    }
}
