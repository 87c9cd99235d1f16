using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The main controller: owns every screen and form widget, the JSON trees of the last answers,
/// the backend addresses and the flags that describe the logged-in client. Widget and screen
/// fields are set by the layout. Each subsystem adds its operations, and declares the fields only
/// it uses, in a partial file of its own folder; the fields several subsystems share are in the
/// first block here. The start-up sequence below hands the catalogue addresses and the empty-photo
/// picture to their own subsystems' operations; that alone does not make a field shared.
/// </summary>
public sealed partial class menuini(BackendSettings settings) : RequestBehaviour
{
    // ---- Shared by several subsystems -------------------------------------------------------

    // Screens that the purchase, the registration or the licence import open and close as well.
    public SceneObject PanelInicial = null!;
    public SceneObject PanelNuevaAlta = null!;
    public SceneObject PanelCircuitos = null!;
    public SceneObject PanelOscuro = null!;
    public SceneObject PanelTPV = null!;

    // The cover-type template row: filled by the purchase, its notice kept by the catalogues' list states.
    public SceneObject itemModalidad = null!;

    // The profile form: filled by the profile load and the licence import, read by the
    // registration, the login, the purchase and the links.
    public TextInput DNI = null!;
    public TextInput Nombre = null!;
    public TextInput FechaNac = null!;
    public Dropdown ddNacionalidad = null!;
    public TextInput SIP = null!;
    public TextInput Password = null!;
    public TextInput Password2 = null!;
    public Dropdown Tipovia = null!;
    public TextInput Via = null!;
    public TextInput NumVia = null!;
    public TextInput Piso = null!;
    public TextInput Puerta = null!;
    public Dropdown Provincia = null!;
    public Dropdown Poblacion = null!;
    public TextInput CPostal = null!;
    public TextInput Telefono = null!;
    public TextInput Movil = null!;
    public TextInput Email = null!;
    public ImageView Resultado1 = null!;
    public ImageView Resultado2 = null!;

    // The login credentials: the login, the licence check, the profile load and the purchase use them.
    public TextInput DNILogin = null!;
    public TextInput PasswordLogin = null!;

    // The purchase screen's circuit, its telephone (also called from the links), the day (also
    // written by the date picker) and the history's selector (also read by the list states).
    public Dropdown dCircuitos = null!;
    public Label cirTelefono = null!;
    public TextInput DiaCompra = null!;
    public Dropdown ListaCompras = null!;

    // JSON trees of the last answers; absent until the first one arrives.
    public JsonNode? objCliente;
    public JsonNode? objModalidades;

    /// <summary>Address of the client operations (login, recovery, profile, circuits).</summary>
    public string UploadData_URL = settings.BackendUrl + BackendPaths.ClientData;

    // Login and client state.
    public string registrado = "NO";
    public bool EsFederado;
    public bool TieneLicencia;

    // The identity number the logged-in rider entered with; "" before a login. The login compares
    // it with the next one, the purchase retries the pending purchases of that rider.
    private string dniSesion = "";

    // The cover types' last read failed in transfer; opening the purchase screen reads them again.
    private bool fallanModalidades;

    // The last circuit read failed (in transfer or by the backend's refusal); the selector's list
    // state says so.
    private bool fallanCircuitos;

    // The notification permission: the device's notifications ask for it, the purchase's reminder
    // checks it to try once more after the rider answered.
    private const string PermisoNotificaciones = "android.permission.POST_NOTIFICATIONS";

    /// <summary>The settings this controller was built with.</summary>
    public BackendSettings Settings { get; } = settings;

    // ---- The shell's own --------------------------------------------------------------------

    // Screens only the shell switches (at start, from the side menu and the login).
    public SceneObject PanelFotos = null!;
    public SceneObject PanelMensaje = null!;
    public SceneObject PanelLogin = null!;
    public SceneObject PanelMenu = null!;
    public SceneObject PanelCompras = null!;
    public SceneObject PanelCentrosConcertados = null!;

    // Message panel of the layout.
    public Label CabeceraMensaje = null!;
    public Label TextoMensaje = null!;

    // What the message box's OK button does; made once, at the first message.
    private Action? okAction;

    protected override void Start()
    {
        PanelInicial.SetActive(true);
        PanelNuevaAlta.SetActive(false);
        PanelFotos.SetActive(false);
        PanelMenu.SetActive(false);
        Cargando.SetActive(false);
        PanelTPV.SetActive(false);
        PanelCircuitos.SetActive(false);
        PanelCompras.SetActive(false);

        _ = RequestModalidades(URLLeeModalidades);
        _ = RequestProvincias(URLProv);
        _ = RequestNaciones(URLNaciones);
        _ = RequestCentrosAutorizados(CentrosAutorizados_URL);

        PonDiaCompra(Scene.Services.Clock.LocalNow());
        Resultado1.Picture = TexturaVacia;
        Resultado2.Picture = TexturaVacia;
        LoginPedido();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus)
            _ = iPosicionamiento();
    }

    /// <summary>The message box: fills the layout's message panel and opens a native dialog; does not wait.</summary>
    public void MuestraMensaje(string cab, string cuerpo)
    {
        CabeceraMensaje.Text = cab;
        TextoMensaje.Text = cuerpo;
        Scene.Services.Dialogs.ShowMessage(cab, cuerpo, "OK", okAction ??= () => Log("OK Button pressed"));
    }

    /// <summary>The side-menu button: the dimming layer's state decides which way it acts.</summary>
    public void BotonMenuPUlsado()
    {
        var open = PanelOscuro.ActiveSelf;
        Muestra(PanelMenu, !open);
        PanelOscuro.SetActive(!open);
    }

    /// <summary>Shows or hides a screen with its animation (screens without one switch at once).</summary>
    internal static void Muestra(SceneObject screen, bool visible)
    {
        if (screen.Get<CPanel>() is { } panel)
            panel.SetVisible(visible, false);
        else
            screen.SetActive(visible);
    }

    /// <summary>Today's date in the culture's short date form.</summary>
    internal string Hoy() => TextHelpers.ShortDate(Scene.Services.Clock.LocalNow());

    /// <summary>
    /// The calendar day of a day, a month and a year written as whole numbers (invariant digits,
    /// blanks around and a sign allowed); null when a part is not a number or they do not make a
    /// real day of the years 1 to 9999. The birth date and the purchase day are both read so.
    /// </summary>
    internal static DateTime? DiaDelCalendario(string dia, string mes, string anyo)
    {
        if (!Entero(dia, out var d) || !Entero(mes, out var m) || !Entero(anyo, out var a))
            return null;
        if (a is < 1 or > 9999 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(a, m))
            return null;
        return new DateTime(a, m, d);
    }

    private static bool Entero(string texto, out int valor) =>
        int.TryParse(texto, NumberStyles.Integer, CultureInfo.InvariantCulture, out valor);

    internal void Log(string line) => Scene.Services.Log.LogInformation("{Line}", line);
}
