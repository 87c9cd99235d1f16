/*
 * Builds the long registration form inside a scroll view and stores each control in the controller
 * `ctx.M`, which reads and fills them. A single offset `y` runs from top to bottom, also through
 * `BuildFederacion`, and its final value becomes the scrollable height. Sending calls
 * `GrabaEnLaNube`, and reloading calls `RellenaDatosCliente`. The two photo images made here are
 * also the slots that the photo screen writes to, so this form must be built before
 * `PanelFotosLayout`.
 */
using Trazalia.Platform;

namespace Trazalia;

/// <summary>Registration and profile form, with the document photos and the federation block.</summary>
public static class PanelNuevaAltaLayout
{
    private const float W = Theme.CanvasWidth - 2 * Theme.Margin;
    private const float Half = (W - Theme.Gap) / 2;
    private const float Step = Theme.FieldStep;

    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var s = Ui.Screen(ctx.Canvas, "PanelNuevaAlta", "Mis datos");
        m.PanelNuevaAlta = s;
        // 2140 is only a starting height; the end of this method replaces it with the height
        // really used.
        var c = Ui.Scroll(s, "Formulario", Theme.HeaderHeight, 2140);
        var form = c.Add<Form>();
        const float x = Theme.Margin, x2 = Theme.Margin + Half + Theme.Gap;
        // Each block is placed at `y` and then moves it on, so a field inserted between two others
        // pushes down everything after it. Fields that share a line use the same `y` before it
        // moves.
        var y = 16f;

        Ui.Text(c, "TituloDatos", "Datos personales", x, y, W, 28, Theme.Heading, FontWeight.Bold);
        y += 40;
        m.DNI = Ui.Input(c, "DNI", "DNI / NIF", x, y, W, "12345678Z", upper: true);
        m.DNI.MaxLength = 12;
        // Runs when editing of the identity number ends, not at each keystroke.
        m.DNI.EndEdit.Bind(m, nameof(menuini.OnDNIExit));
        y += Step;
        m.Nombre = Ui.Input(c, "Nombre", "Nombre y apellidos", x, y, W, "Nombre completo", ContentType.Name);
        y += Step;
        m.FechaNac = Ui.Input(c, "FechaNac", "Fecha de nacimiento", x, y, Half, "dd/mm/aaaa");
        m.Sexo = Ui.Select(c, "Sexo", "Sexo", x2, y, Half, "Hombre", "Mujer");
        y += Step;
        m.ddNacionalidad = Ui.Select(c, "ddNacionalidad", "Nacionalidad", x, y, W);
        y += Step;
        m.Nacionalidad = Ui.Input(c, "Nacionalidad", "Nacionalidad registrada", x, y, W);
        // Shows the nationality on record and cannot be edited; the selector above it is the
        // control the user works with.
        m.Nacionalidad.Interactable = false;
        y += Step;
        m.SIP = Ui.Input(c, "SIP", "Tarjeta sanitaria (SIP)", x, y, W);
        y += Step + 8;

        Ui.Text(c, "TituloDireccion", "Dirección", x, y, W, 28, Theme.Heading, FontWeight.Bold);
        y += 40;
        m.Tipovia = Ui.Select(c, "Tipovia", "Tipo de vía", x, y, Half,
            "Calle", "Avenida", "Plaza", "Paseo", "Camino", "Carretera", "Ronda", "Travesía", "Urbanización", "Partida", "Polígono");
        m.Via = Ui.Input(c, "Via", "Nombre de la vía", x2, y, Half);
        y += Step;
        // Three fields and the two gaps between them add up to `W`, so the last one ends level
        // with the full-width fields.
        const float third = (W - 2 * Theme.Gap) / 3;
        m.NumVia = Ui.Input(c, "NumVia", "Número", x, y, third);
        m.Piso = Ui.Input(c, "Piso", "Piso", x + third + Theme.Gap, y, third);
        m.Puerta = Ui.Input(c, "Puerta", "Puerta", x + 2 * (third + Theme.Gap), y, third);
        y += Step;
        var provincia = Ui.Select(c, "Provincia", "Provincia", x, y, W);
        // Both controller fields refer to this one selector, so a change made through either is
        // seen through the other.
        m.Provincia = provincia;
        m.Provincias = provincia;
        provincia.Changed.Bind(m, nameof(menuini.SeleccionaProvincia));
        y += Step;
        // Created without options, unlike the street types above; the choice of province is what
        // calls `SeleccionaProvincia`.
        m.Poblacion = Ui.Select(c, "Poblacion", "Municipio", x, y, W);
        y += Step;
        m.CPostal = Ui.Input(c, "CPostal", "Código postal", x, y, Half, "46000", ContentType.Pin);
        y += Step + 8;

        Ui.Text(c, "TituloContacto", "Contacto y acceso", x, y, W, 28, Theme.Heading, FontWeight.Bold);
        y += 40;
        m.Telefono = Ui.Input(c, "Telefono", "Teléfono fijo", x, y, Half, "", ContentType.Pin);
        m.Movil = Ui.Input(c, "Movil", "Móvil", x2, y, Half, "", ContentType.Pin);
        y += Step;
        m.Email = Ui.Input(c, "Email", "Correo electrónico", x, y, W, "nombre@correo.es", ContentType.Email);
        y += Step;
        m.Password = Ui.Input(c, "Password", "Contraseña", x, y, Half, "", password: true);
        m.Password2 = Ui.Input(c, "Password2", "Repite la contraseña", x2, y, Half, "", password: true);
        y += Step + 8;

        var tituloFotos = Ui.Text(c, "TituloFotos", "Fotos del documento", x, y, W, 28, Theme.Heading, FontWeight.Bold);
        y += 40;
        // The photo screen copies this reference and the next one while it is being built, so
        // replacing either image later would leave that screen writing to the old one.
        m.Resultado1 = Ui.Image(c, "Resultado1", x, y, Half, 112);
        m.Resultado1.Radius = 10;
        m.Resultado2 = Ui.Image(c, "Resultado2", x2, y, Half, 112);
        m.Resultado2.Radius = 10;
        Ui.Text(c, "Anverso", "Anverso", x, y + 120, Half, 16, Theme.Small, FontWeight.Regular, Theme.Muted, TextAlign.Center);
        Ui.Text(c, "Reverso", "Reverso", x2, y + 120, Half, 16, Theme.Small, FontWeight.Regular, Theme.Muted, TextAlign.Center);
        // 112 units of image, 8 of space, 16 of caption and 16 before the button make 152.
        y += 152;
        var botonFotos = Ui.Button(c, "BotonFotos", "Hacer o elegir fotos", x, y, W, Theme.ButtonHeight, ButtonStyle.Secondary);
        // A missing photo marks the photo block: its title and button, until a photo changes.
        var marcaFotos = botonFotos.Owner.Add<MarcaCampo>();
        marcaFotos.Borde = botonFotos.Owner.Require<Panel>();
        marcaFotos.Rotulo = tituloFotos;
        marcaFotos.Foto1 = m.Resultado1;
        marcaFotos.Foto2 = m.Resultado2;
        y += Theme.ButtonHeight + 24;

        // `y` goes by reference: the method places its card there and moves `y` below it, so the
        // next label follows on.
        BuildFederacion(c, m, x, ref y);

        m.InfoEnvio = Ui.Text(c, "InfoEnvio", "", x, y, W, 40, Theme.Small, FontWeight.Regular, Theme.Muted, TextAlign.Center, wrap: true);
        y += 48;
        var enviar = Ui.Button(c, "BotonEnviar", "Enviar datos", x, y, W, Theme.ButtonHeight);
        enviar.Clicked.Bind(m, nameof(menuini.GrabaEnLaNube));
        // The form submits through the same button the user clicks, so both ways of sending use
        // one binding.
        form.Submit = enviar;
        y += Theme.ButtonHeight + Theme.Gap;
        Ui.Button(c, "BotonRecargar", "Recargar mis datos", x, y, W, Theme.ButtonHeight, ButtonStyle.Secondary)
            .Clicked.Bind(m, nameof(menuini.RellenaDatosCliente));
        y += Theme.ButtonHeight + 40;
        c.Size = c.Size with { Y = y };
        // The content node and the scroll view each hold a height, and both must get the same
        // final `y`. With the view's value too small, the last buttons could not be scrolled to;
        // with one too large, there would be empty space below them.
        c.Parent!.Require<ScrollView>().ContentHeight = y;
    }

    /// <summary>
    /// Adds the federation card at `y`. Inside it, positions are relative to the card and counted
    /// by `cy`, so `y` moves only once, at the end. The user and password inputs go to controller
    /// fields of their own, apart from those of the registration form.
    /// </summary>
    private static void BuildFederacion(SceneObject c, menuini m, float x, ref float y)
    {
        // In line with the fields above it, with the 16-unit padding of every card.
        const float inner = W - 32;
        var card = Ui.Card(c, "BloqueFederacion", x, y, W, 432);
        var cy = 16f;
        Ui.Text(card, "TituloFederacion", "¿Eres federado?", 16, cy, inner, 24, Theme.Heading, FontWeight.Bold);
        cy += 32;
        Ui.Text(card, "AyudaFederacion", "Con tu usuario del portal de la federación importamos tus datos y comprobamos tu licencia.",
            16, cy, inner, 48, Theme.Small, FontWeight.Regular, Theme.Muted, wrap: true);
        cy += 64;
        m.DNILoginFed = Ui.Input(card, "DNILoginFed", "Usuario del portal federativo", 16, cy, inner, "DNI", upper: true);
        cy += Step;
        m.PasswordLoginFed = Ui.Input(card, "PasswordLoginFed", "Contraseña del portal", 16, cy, inner, "", password: true);
        cy += Step;
        // Differs from the class constant `Half`: it is measured inside the card's padding and
        // comes out 16 units narrower, so the two must not be swapped.
        const float half = (inner - Theme.Gap) / 2;
        Ui.Button(card, "BotonLoginFederacion", "Importar del portal", 16, cy, half, Theme.ButtonHeight)
            .Clicked.Bind(m, nameof(menuini.BotonLoginFederacion));
        Ui.Button(card, "BotonAutoRelleno", "Autorrellenar", 16 + half + Theme.Gap, cy, half, Theme.ButtonHeight, ButtonStyle.Secondary)
            .Clicked.Bind(m, nameof(menuini.BotonAutoRelleno));
        cy += Theme.ButtonHeight + Theme.Gap;
        Ui.Button(card, "BotonAltaLicencia", "Solicitar licencia federativa", 16, cy, inner, Theme.ButtonHeight, ButtonStyle.Link)
            .Clicked.Bind(m, nameof(menuini.AbrePaginaAltasLicencia));
        cy += Theme.ButtonHeight + 8;
        m.Infoboton = Ui.Text(card, "Infoboton", "", 16, cy, inner, 24, Theme.Body, FontWeight.Medium, Theme.Brand, TextAlign.Center);
        cy += 24 + 16;
        // Replaces the provisional 432. The total is 160 units plus two field steps, two button
        // heights and one gap, and the 160 includes 16 of padding at the top and bottom.
        card.Size = card.Size with { Y = cy };
        // Moves the caller's offset past the card and leaves 24 units before the next label.
        y += cy + 24;
    }
}
