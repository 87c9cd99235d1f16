/*
 * Builds the sliding side menu and the dimming layer behind it, and stores both nodes in the
 * controller `ctx.M`. A tap on the dimming layer calls `BotonMenuPUlsado`, the same method as the
 * menu button of the home screen. The menu moves in and out by two clips that its `CPanel` refers
 * to by name. Its options are made by the local function `Item` and stacked in the order of the
 * calls.
 */
using Trazalia.Platform;

namespace Trazalia;

/// <summary>The side menu over its dimming layer.</summary>
public static class PanelMenuLayout
{
    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var oscuro = Ui.Fill(ctx.Canvas, "PanelOscuro");
        oscuro.SetActive(false);
        Ui.Panel(oscuro, Theme.Dim);
        oscuro.Add<Button>().Clicked.Bind(m, nameof(menuini.BotonMenuPUlsado));
        m.PanelOscuro = oscuro;

        const float w = 300;
        var menu = Ui.Node(ctx.Canvas, "PanelMenu", 0, 0, w, Theme.CanvasHeight);
        Ui.Panel(menu, Theme.Card, 0, shadow: true);
        var clips = menu.Add<ClipPlayer>();
        // The menu starts one full width to the left, at -300, and reaches 0 after a quarter of a
        // second. "Ocultar" runs the same path backwards in 0.2 seconds.
        clips.AddClip(new AnimationClip("Mostrar", 0.25f,
            new ClipTrack(ClipProperty.PositionX, true, (0f, -w), (0.25f, 0f))));
        clips.AddClip(new AnimationClip("Ocultar", 0.2f,
            new ClipTrack(ClipProperty.PositionX, false, (0f, 0f), (0.2f, -w))));
        var panel = menu.Add<CPanel>();
        // These strings must match the clip names above exactly; the compiler does not check them.
        panel.show = "Mostrar";
        panel.hide = "Ocultar";
        m.PanelMenu = menu;

        var head = Ui.Node(menu, "Cabecera", 0, 0, w, 128);
        Ui.Panel(head, Theme.Brand, 0, raycast: false);
        Ui.Text(head, "Marca", "Trazalia", 24, 32, w - 48, 36, Theme.Title, FontWeight.Bold, Theme.OnBrand);
        Ui.Text(head, "Lema", "Seguro para entrenamientos", 24, 72, w - 48, 24, Theme.Small, FontWeight.Regular, Theme.BrandSoft);
        // Who is logged in takes the motto's place (see VistaSesion).
        Ui.Text(head, "NombreSesion", "", 24, 72, w - 48, 24, Theme.Body, FontWeight.Medium, Theme.OnBrand).Owner.SetActive(false);
        Ui.Text(head, "DNISesion", "", 24, 96, w - 48, 24, Theme.Small, FontWeight.Regular, Theme.BrandSoft).Owner.SetActive(false);

        // The options stack, so those that do not fit the login state leave no gap.
        var opciones = Ui.Node(menu, "Opciones", 12, 144, w - 24, 0);
        opciones.Add<StackLayout>().Spacing = 8;
        // Creates one full-width option and returns its button, so a caller can chain the click
        // binding. Lines that ignore the result bind no action in this method.
        Button Item(string name, string text, ButtonStyle style = ButtonStyle.Link)
        {
            var b = Ui.Button(opciones, name, text, 0, 0, w - 24, 48, style);
            var label = b.Owner.FindChild("Text")!.Get<Label>()!;
            label.Align = TextAlign.Start;
            // Link options take the normal text colour, while the red logout option keeps the
            // colour that its own style gave the label.
            label.Color = style == ButtonStyle.Link ? Theme.Text : label.Color;
            // `with` makes a changed copy of the position, which has to be assigned back to take
            // effect. Only X changes, to indent the text by 12 units.
            label.Owner.LocalPosition = label.Owner.LocalPosition with { X = 12 };
            return b;
        }
        Item("MenuLogin", "Entrar al sistema");
        Item("MenuAlta", "Inscribirse");
        Item("MenuMisDatos", "Mis datos");
        Item("MenuCompras", "Mis compras");
        Item("MenuCentros", "Centros médicos");
        Item("MenuPago", "Pago con tarjeta");
        Item("MenuZonaPrivada", "Zona privada de la federación").Clicked.Bind(m, nameof(menuini.ZonaPrivadaFederacion));
        Item("MenuLicencia", "Alta de licencia federativa").Clicked.Bind(m, nameof(menuini.AbrePaginaAltasLicencia));
        Item("MenuMensaje", "Último mensaje");
        Item("MenuAyuda", "Ayuda").Clicked.Bind(m, nameof(menuini.AyudaTrazalia));
        Item("MenuPrivacidad", "Política de privacidad").Clicked.Bind(m, nameof(menuini.AbrePaginaPoliticaPrivacidad));
        Item("MenuUbicacion", "Activar ubicación").Clicked.Bind(m, nameof(menuini.Posicionamiento));
        // An empty spacer: its 8 units and the stack's spacing of 8 on either side put 24 units
        // between logging out and the other options.
        Ui.Node(opciones, "Separador", 0, 0, w - 24, 8);
        Item("MenuCerrarSesion", "Cerrar sesión", ButtonStyle.Danger).Clicked.Bind(m, nameof(menuini.CerrarSesion));
    }
}
