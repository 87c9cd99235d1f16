/*
 * Builds the login card and stores its two inputs and the remember switch in the controller
 * `ctx.M`. The main button calls `BotonLogin` there and the link below it calls
 * `BotonRecuperaContrasena`. The identity input is used again by the payment screen, which copies
 * the reference while it is built, so this screen has to be built before that one.
 */
using Trazalia.Platform;

namespace Trazalia;

/// <summary>Login screen: identity number, password, remember toggle, log in, forgotten password.</summary>
public static class PanelLoginLayout
{
    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var s = Ui.Screen(ctx.Canvas, "PanelLogin", "Entrar");
        s.SetActive(false);
        m.PanelLogin = s;
        var form = s.Add<Form>();
        const float w = Theme.CanvasWidth - 2 * Theme.Margin;
        // The height fits the last control: the link starts at 360, is 40 high and leaves the
        // usual 16 units below, which makes 416.
        var card = Ui.Card(s, "Tarjeta", Theme.Margin, 88, w, 416);
        const float iw = w - 32;
        Ui.Text(card, "Saludo", "Bienvenido de nuevo", 16, 16, iw, 32, Theme.Title, FontWeight.Bold);
        Ui.Text(card, "Indicacion", "Entra con tu DNI y la contraseña de tu registro.", 16, 48, iw, 40, Theme.Small,
            FontWeight.Regular, Theme.Muted, wrap: true);
        m.DNILogin = Ui.Input(card, "DNILogin", "DNI / NIF", 16, 96, iw, "12345678Z", upper: true);
        m.PasswordLogin = Ui.Input(card, "PasswordLogin", "Contraseña", 16, 176, iw, "", password: true);
        m.RecordarLogin = Ui.Switch(card, "RecordarLogin", "Recordar mis datos en este equipo", 16, 256, iw);
        var entrar = Ui.Button(card, "BotonEntrar", "Entrar", 16, 304, iw, Theme.ButtonHeight);
        entrar.Clicked.Bind(m, nameof(menuini.BotonLogin));
        form.Submit = entrar;
        Ui.Button(card, "BotonRecuperar", "He olvidado mi contraseña", 16, 360, iw, 40, ButtonStyle.Link)
            .Clicked.Bind(m, nameof(menuini.BotonRecuperaContrasena));
    }
}
