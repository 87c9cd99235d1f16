using System.Text.Json.Nodes;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// Who is logged in, where the rider looks for it: the home screen and the side menu show the
/// rider's name and identity number, the side menu offers only what fits (logged out: enter and
/// register; logged in: my data, my purchases and log out), and the form reads as a registration
/// for a new rider or as "Mis datos". The login's own changes (the hidden login button, the
/// "Mis datos" label) mark the state: the login button is hidden only by a successful login.
/// </summary>
public sealed class VistaSesion : Behaviour
{
    public const string TituloAlta = "Inscripción";
    public const string TituloPerfil = "Mis datos";

    public menuini Controlador = null!;
    public Label Nombre = null!;
    public Label Documento = null!;
    public Label Lema = null!;
    public Label MenuNombre = null!;
    public Label MenuDocumento = null!;
    public Label MenuLema = null!;
    public Label TituloFormulario = null!;
    public SceneObject[] SoloDentro = [];
    public SceneObject[] SoloFuera = [];

    private bool? dentro;
    private JsonNode? registro;

    protected override void Update()
    {
        var ahora = !Controlador.gBotonLogin.ActiveSelf;
        var cliente = Controlador.objCliente;
        if (ahora == dentro && ReferenceEquals(cliente, registro))
            return;
        dentro = ahora;
        registro = cliente;
        Aplica(ahora);
    }

    private void Aplica(bool sesion)
    {
        // A later answer that is not a client record (a failed reload) keeps the name shown.
        if (TextHelpers.Field(registro, 0, "nombre") is { Length: > 0 } nombre)
            Nombre.Text = MenuNombre.Text = nombre;
        if (TextHelpers.Field(registro, 0, "NIF") is { Length: > 0 } nif)
            Documento.Text = MenuDocumento.Text = "DNI " + nif;
        foreach (var o in new[] { Nombre.Owner, Documento.Owner, MenuNombre.Owner, MenuDocumento.Owner })
            o.SetActive(sesion);
        Lema.Owner.SetActive(!sesion);
        MenuLema.Owner.SetActive(!sesion);
        foreach (var o in SoloDentro)
            o.SetActive(sesion);
        foreach (var o in SoloFuera)
            o.SetActive(!sesion);
        TituloFormulario.Text = sesion ? TituloPerfil : TituloAlta;
    }
}
