using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The message panel says where it stands instead of showing a blank card: before the first
/// message it says there is none yet; a refusal or error ("Atención") is marked as one, in red,
/// and any other message as a notice; while a request is under way it says an answer is awaited,
/// since that answer may bring a newer message. The message labels themselves are left as the
/// message box wrote them.
/// </summary>
public sealed class EstadoMensaje : Behaviour
{
    public const string Fallo = "Atención";

    public menuini Controlador = null!;
    public SceneObject Vacio = null!;
    public Panel Insignia = null!;
    public Label Simbolo = null!;
    public SceneObject Espera = null!;

    protected override void Update()
    {
        var m = Controlador;
        var vacio = m.CabeceraMensaje.Text.Length == 0 && m.TextoMensaje.Text.Length == 0;
        Vacio.SetActive(vacio);
        Insignia.Owner.SetActive(!vacio);
        var fallo = m.CabeceraMensaje.Text == Fallo;
        Insignia.Fill = fallo ? Theme.Danger : Theme.Brand;
        Simbolo.Text = fallo ? "!" : "i";
        m.CabeceraMensaje.Color = fallo ? Theme.Danger : Theme.Text;
        Espera.SetActive(m.Cargando.ActiveSelf || m.EstadoCompras == EstadoCompras.Cargando);
    }
}
