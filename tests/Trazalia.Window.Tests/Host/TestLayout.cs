/*
 * Builds the phone screen that the window journeys click and type on. Build places the objects
 * through Place and AddLabel, and its listeners write a line to HostEvents for each text change,
 * circuit choice and button press, which is how a journey learns what happened. The save button
 * also opens a message, whose button position DialogProbe reports. Positions are public so that a
 * journey can calculate where to click.
 */
using System.Numerics;
using Trazalia.Platform;

namespace Trazalia.Window.Tests.Host;

/// <summary>A small phone screen: a header, a card with Spanish texts, a name input, a selector, a switch, a password and a button.</summary>
public sealed class TestLayout : ISceneLayout
{
    /// <summary>
    /// CardOrigin and CaptureButton are measured from the screen, while NameInput, Circuit and
    /// SaveButton are measured from the card. To get a canvas position for the latter add
    /// CardOrigin: the name input starts at (16 + 20, 120 + 140) = (36, 260).
    /// </summary>
    public static readonly Vector2 CardOrigin = new(16, 120);
    public static readonly Vector2 NameInput = new(20, 140);
    public static readonly Vector2 Circuit = new(20, 228);
    public static readonly Vector2 SaveButton = new(20, 404);
    public static readonly Vector2 FieldSize = new(340, 48);
    public static readonly Vector2 CaptureButton = new(36, 680);

    /// <summary>
    /// The dropdown reports an index into this array, so its order decides which name is logged.
    /// </summary>
    public static readonly string[] Circuits =
        ["Jarama", "Montmeló (Barcelona-Catalunya)", "Cheste", "Jerez Ángel Nieto", "Motorland Aragón", "Navarra", "Albacete", "Almería", "Calafat"];

    private static readonly Rgba Ink = Rgba.Hex("1A202C");
    private static readonly Rgba Soft = Rgba.Hex("5A6476");
    private static readonly Rgba Primary = Rgba.Hex("1E4FD8");

    public const string FaultMessage = "No se pudo completar la operación. Puede seguir usando la aplicación.";

    public void Build(Scene scene)
    {
        scene.FaultNotice = new FaultNotice("Atención", FaultMessage);
        var screen = Place(scene.CreateObject("PanelInicial"), Vector2.Zero, new Vector2(412, 892));
        screen.Add<Panel>().Fill = Rgba.Hex("F3F5F9");
        screen.Add<DialogProbe>();

        var header = Place(scene.CreateObject("Cabecera", screen), Vector2.Zero, new Vector2(412, 150));
        header.Add<Panel>().Fill = Primary;
        AddLabel(scene, header, "Titulo", "Trazalia", new Vector2(24, 44), new Vector2(364, 36), 28, FontWeight.Bold, Rgba.White);
        AddLabel(scene, header, "Subtitulo", "Tu cobertura de accidentes para rodar en circuito", new Vector2(24, 84), new Vector2(364, 22), 15,
            FontWeight.Regular, Rgba.White.WithAlpha(0.85f));

        // The card ends at 120 + 480 = 600, above the link at 620 and the capture button at 680.
        // Its last control, the save button, ends at 404 + 48 = 452 inside it.
        var card = Place(scene.CreateObject("Tarjeta", screen), CardOrigin, new Vector2(380, 480));
        var cardPanel = card.Add<Panel>();
        cardPanel.Radius = 12;
        cardPanel.Shadow = true;

        AddLabel(scene, card, "Cabecera", "Tus datos", new Vector2(20, 20), new Vector2(340, 28), 20, FontWeight.Bold, Ink);
        var help = AddLabel(scene, card, "Ayuda", "Escribe tu nombre tal como aparece en el DNI. ¿Dudas? ¡Llámanos! Cuota: 12,50 € · 1.º día · 2.ª jornada",
            new Vector2(20, 52), new Vector2(340, 60), 15, FontWeight.Regular, Soft);
        // The text is too long for one line of 340 units, so it wraps and starts at the top of its
        // box.
        help.Wrap = true;
        help.VerticalAlign = TextAlign.Start;

        // Starting 24 above the input with a height of 20 leaves a gap of 4 between label and
        // field.
        AddLabel(scene, card, "EtiquetaNombre", "Nombre", NameInput - new Vector2(0, 24), new Vector2(340, 20), 14, FontWeight.Medium, Ink);
        var name = Place(scene.CreateObject("Nombre", card), NameInput, FieldSize).Add<TextInput>();
        name.Placeholder = "Escribe tu nombre";
        // Logs the full text at each change, not just the character typed.
        name.ValueChanged.AddListener(v => HostEvents.Write("text:" + v));

        AddLabel(scene, card, "EtiquetaCircuito", "Circuito", Circuit - new Vector2(0, 24), new Vector2(340, 20), 14, FontWeight.Medium, Ink);
        var circuit = Place(scene.CreateObject("Circuito", card), Circuit, FieldSize).Add<Dropdown>();
        circuit.AddOptions(Circuits);
        circuit.CaptionText = Circuits[0];
        // Attached after the options and caption are set, so filling the dropdown logs nothing.
        circuit.Changed.AddListener(i => HostEvents.Write("circuito:" + Circuits[i]));

        var terms = Place(scene.CreateObject("Condiciones", card), new Vector2(20, 292), new Vector2(340, 32)).Add<Toggle>();
        terms.Text = "Acepto las condiciones de la cobertura";
        terms.IsOn = true;

        var password = Place(scene.CreateObject("Password", card), new Vector2(20, 340), FieldSize).Add<TextInput>();
        password.IsPassword = true;
        password.Text = "secreto";

        var save = Place(scene.CreateObject("BotonGuardar", card), SaveButton, FieldSize);
        var savePanel = save.Add<Panel>();
        savePanel.Fill = Primary;
        savePanel.Radius = 12;
        var button = save.Add<Button>();
        // Position and size are zero because the anchors set below, from zero to one, stretch the
        // caption over the whole button; centring then works across its full width.
        var caption = AddLabel(scene, save, "Texto", "Guardar", Vector2.Zero, Vector2.Zero, 17, FontWeight.Medium, Rgba.White);
        caption.Align = TextAlign.Center;
        caption.Owner.AnchorMin = Vector2.Zero;
        caption.Owner.AnchorMax = Vector2.One;
        // The name is read at the click, not while building. "click" is logged before the message
        // opens and "ok" only once its button is pressed, so the two lines mark both ends of the
        // dialog.
        button.Clicked.AddListener(() =>
        {
            HostEvents.Write("click");
            scene.Services.Dialogs.ShowMessage("Información", "Datos guardados correctamente.\r\nGracias, " + name.Text + ".", "OK",
                () => HostEvents.Write("ok"));
        });

        var link = AddLabel(scene, screen, "Enlace", "Ver centros médicos concertados", new Vector2(16, 620), new Vector2(380, 24), 15,
            FontWeight.Medium, Primary);
        link.Align = TextAlign.Center;
        link.Underline = true;

        // Bound by name, as the layout binds the photo screen's capture button.
        var capture = Place(scene.CreateObject("BotonCaptura", screen), CaptureButton, FieldSize);
        var capturePanel = capture.Add<Panel>();
        capturePanel.Fill = Primary;
        capturePanel.Radius = 12;
        // The target component sits on the screen object, not on the button. nameof keeps the
        // bound name correct if Capturar is renamed.
        capture.Add<Button>().Clicked.Bind(screen.Add<GalleryCapture>(), nameof(GalleryCapture.Capturar));
        var captureCaption = AddLabel(scene, capture, "Texto", "Capturar", Vector2.Zero, Vector2.Zero, 17, FontWeight.Medium, Rgba.White);
        captureCaption.Align = TextAlign.Center;
        captureCaption.Owner.AnchorMin = Vector2.Zero;
        captureCaption.Owner.AnchorMax = Vector2.One;
    }

    /// <summary>
    /// topLeft is relative to the parent. Returning the object lets creation, placing and Add be
    /// chained in one expression.
    /// </summary>
    private static SceneObject Place(SceneObject obj, Vector2 topLeft, Vector2 size)
    {
        obj.LocalPosition = new Vector3(topLeft, 0);
        obj.Size = size;
        return obj;
    }

    /// <summary>
    /// Returns the label so that callers can set wrapping, alignment or underline, which keep their
    /// defaults here.
    /// </summary>
    private static Label AddLabel(Scene scene, SceneObject parent, string name, string text, Vector2 topLeft, Vector2 size, float fontSize,
        FontWeight weight, Rgba color)
    {
        var label = Place(scene.CreateObject(name, parent), topLeft, size).Add<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Weight = weight;
        label.Color = color;
        return label;
    }
}
