using System.Numerics;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>Small factory of the layout: objects with a rectangle, and the styled widgets on them.</summary>
public static class Ui
{
    public static SceneObject Node(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        o.Size = new Vector2(w, h);
        return o;
    }

    /// <summary>An object spanning its whole parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.AnchorMin = Vector2.Zero;
        o.AnchorMax = Vector2.One;
        return o;
    }

    public static Panel Panel(SceneObject o, Rgba fill, float radius = 0, bool shadow = false, bool raycast = true)
    {
        var p = o.Add<Panel>();
        p.Fill = fill;
        p.Radius = radius;
        p.Shadow = shadow;
        p.RaycastTarget = raycast;
        return p;
    }

    public static SceneObject Card(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = Node(parent, name, x, y, w, h);
        Panel(o, Theme.Card, Theme.Radius, shadow: true, raycast: false);
        return o;
    }

    public static Label Text(SceneObject parent, string name, string text, float x, float y, float w, float h,
        float size = Theme.Body, FontWeight weight = FontWeight.Regular, Rgba? color = null, TextAlign align = TextAlign.Start, bool wrap = false)
    {
        var o = Node(parent, name, x, y, w, h);
        var l = o.Add<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Weight = weight;
        l.Color = color ?? Theme.Text;
        l.Align = align;
        l.Wrap = wrap;
        return l;
    }

    /// <summary>
    /// An amount: the number in a label of its own (what operations read and send), the currency
    /// sign beside it and, when <paramref name="prompt"/> is given, that prompt while it is empty.
    /// A <paramref name="leading"/> amount reads from its left edge like the text around it: the
    /// number's own label is kept but not drawn, and a label beside it ("Junto") shows number and sign.
    /// </summary>
    public static Label Amount(SceneObject parent, string name, float x, float y, float w, float h, float size,
        Rgba? color = null, string? prompt = null, Label? chosen = null, FontWeight weight = FontWeight.Bold, bool leading = false)
    {
        var ink = color ?? Theme.Brand;
        if (leading)
        {
            var number = Text(parent, name, "", x, y, w, h, size, weight, Rgba.Transparent);
            Text(number.Owner, "Junto", "", 0, 0, w, h, size, weight, ink).Owner.SetActive(false);
            number.Owner.Add<SignoMoneda>();
            return number;
        }
        var sign = MathF.Ceiling(size * 0.8f) + 4;
        var amount = Text(parent, name, "", x, y, w - sign, h, size, weight, ink, TextAlign.End);
        Text(amount.Owner, "Signo", "€", w - sign + 4, 0, sign - 4, h, size, weight, ink).Owner.SetActive(false);
        if (prompt is not null)
            Text(amount.Owner, "Aviso", prompt, 0, 0, w, h, Theme.Small, FontWeight.Regular, Theme.Muted, TextAlign.End, wrap: true);
        if (chosen is not null)
            Text(amount.Owner, "Previo", "", 0, 0, w, h, size, weight, ink, TextAlign.End).Owner.SetActive(false);
        amount.Owner.Add<SignoMoneda>().Elegido = chosen;
        return amount;
    }

    public static Button Button(SceneObject parent, string name, string text, float x, float y, float w, float h,
        ButtonStyle style = ButtonStyle.Primary)
    {
        var o = Node(parent, name, x, y, w, h);
        var fill = style switch
        {
            ButtonStyle.Primary => Theme.Brand,
            ButtonStyle.Secondary => Theme.BrandSoft,
            ButtonStyle.Danger => Theme.Accent,
            _ => Rgba.Transparent,
        };
        Panel(o, fill, style == ButtonStyle.Link ? 0 : h / 2.6f);
        var b = o.Add<Button>();
        var color = style switch
        {
            ButtonStyle.Primary or ButtonStyle.Danger => Theme.OnBrand,
            _ => Theme.Brand,
        };
        Text(o, "Text", text, 0, 0, w, h, Theme.Body, FontWeight.Medium, color, TextAlign.Center).Owner.Get<Label>()!.Wrap = true;
        o.Add<PointerListener>();
        return b;
    }

    public static TextInput Input(SceneObject parent, string name, string caption, float x, float y, float w,
        string placeholder = "", ContentType type = ContentType.Standard, bool password = false, bool upper = false)
    {
        var o = Field(parent, name, caption, x, y, w);
        var input = o.Add<TextInput>();
        input.Placeholder = placeholder;
        input.ContentType = type;
        input.IsPassword = password;
        if (upper)
            o.Add<SiempreMayuscula>();
        return input;
    }

    public static Dropdown Select(SceneObject parent, string name, string caption, float x, float y, float w, params string[] options)
    {
        var o = Field(parent, name, caption, x, y, w);
        var d = o.Add<Dropdown>();
        d.AddOptions(options);
        if (options.Length > 0)
            d.CaptionText = options[0];
        return d;
    }

    /// <summary>A field's caption and bordered box, which a failed rule can mark.</summary>
    private static SceneObject Field(SceneObject parent, string name, string caption, float x, float y, float w)
    {
        var rotulo = Text(parent, name + "Caption", caption, x, y, w, 18, Theme.Small, FontWeight.Medium, Theme.Muted);
        var o = Node(parent, name, x, y + 24, w, Theme.FieldHeight);
        var panel = Panel(o, Theme.Card, 10);
        panel.Border = Theme.Line;
        panel.BorderWidth = 1;
        var marca = o.Add<MarcaCampo>();
        marca.Borde = panel;
        marca.Rotulo = rotulo;
        return o;
    }

    public static Toggle Switch(SceneObject parent, string name, string text, float x, float y, float w, float h = 40)
    {
        var o = Node(parent, name, x, y, w, h);
        var t = o.Add<Toggle>();
        t.Text = text;
        return t;
    }

    public static ImageView Image(SceneObject parent, string name, float x, float y, float w, float h, Picture? picture = null)
    {
        var o = Node(parent, name, x, y, w, h);
        var i = o.Add<ImageView>();
        i.Picture = picture;
        return i;
    }

    /// <summary>A scroll view filling the area below a header, with its content object.</summary>
    public static SceneObject Scroll(SceneObject parent, string name, float top, float contentHeight)
    {
        var view = Fill(parent, name);
        view.LocalPosition = new Vector3(0, top, 0);
        view.Size = new Vector2(0, -top);
        var scroll = view.Add<ScrollView>();
        scroll.ContentHeight = contentHeight;
        var content = Node(view, name + "Contenido", 0, 0, Theme.CanvasWidth, contentHeight);
        return content;
    }

    /// <summary>
    /// A full screen with a background, a header with its title and a back button (when
    /// <paramref name="back"/> is set the back button is bound to hide this screen), and the
    /// animated show/hide behaviour with a slide-in and slide-out clip.
    /// </summary>
    public static SceneObject Screen(SceneObject parent, string name, string title, bool back = true)
    {
        var screen = Fill(parent, name);
        Panel(screen, Theme.Background);
        AddClips(screen);
        var header = Node(screen, "Cabecera", 0, 0, Theme.CanvasWidth, Theme.HeaderHeight);
        Panel(header, Theme.Brand);
        Text(header, "Titulo", title, 64, 0, Theme.CanvasWidth - 128, Theme.HeaderHeight, Theme.Heading, FontWeight.Bold, Theme.OnBrand, TextAlign.Center);
        if (back)
        {
            var b = Button(header, "Volver", "‹", 8, 8, 48, 48, ButtonStyle.Link);
            var label = b.Owner.FindChild("Text")!.Get<Label>()!;
            label.Color = Theme.OnBrand;
            label.FontSize = 34;
            b.Clicked.Bind(screen.Get<CPanel>()!, nameof(CPanel.Muestra), false);
        }
        return screen;
    }

    /// <summary>Slide in from the right with a fade, slide back out; played by the screen's CPanel.</summary>
    public static void AddClips(SceneObject screen, float distance = 60)
    {
        // Clips write absolute positions: slide relative to where the object rests.
        var x = screen.LocalPosition.X;
        var player = screen.Add<ClipPlayer>();
        player.AddClip(new AnimationClip("Mostrar", 0.25f,
            new ClipTrack(ClipProperty.PositionX, true, (0f, x + distance), (0.25f, x)),
            new ClipTrack(ClipProperty.Alpha, true, (0f, 0f), (0.25f, 1f))));
        player.AddClip(new AnimationClip("Ocultar", 0.2f,
            new ClipTrack(ClipProperty.PositionX, false, (0f, x), (0.2f, x + distance)),
            new ClipTrack(ClipProperty.Alpha, false, (0f, 1f), (0.2f, 0f))));
        var panel = screen.Add<CPanel>();
        panel.show = "Mostrar";
        panel.hide = "Ocultar";
    }

    /// <summary>The CPanel of a screen, for bindings that open or close it.</summary>
    public static CPanel Panel(SceneObject screen) => screen.Require<CPanel>();
}
