using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The main controller: owns every screen and form widget, the JSON trees of the last answers,
/// the backend addresses and the flags that describe the logged-in client. Widget and screen
/// fields are set by the layout. Each subsystem adds its operations in a partial file of its own.
/// </summary>
public sealed partial class menuini : Behaviour
{
    // Screens.
    public SceneObject PanelInicial = null!;
    public SceneObject PanelNuevaAlta = null!;
    public SceneObject PanelFotos = null!;
    public SceneObject PanelMensaje = null!;
    public SceneObject PanelLogin = null!;
    public SceneObject PanelCircuitos = null!;
    public SceneObject PanelMenu = null!;
    public SceneObject PanelOscuro = null!;
    public SceneObject PanelTPV = null!;
    public SceneObject Cargando = null!;
    public SceneObject PanelCompras = null!;
    public SceneObject PanelConfirmaModalidad = null!;
    public SceneObject PanelCentrosConcertados = null!;

    // Template rows and the medical-centre background.
    public SceneObject itemModalidad = null!;
    public SceneObject itemCentro = null!;
    public SceneObject centroFondo = null!;

    // Message panel of the layout.
    public Label CabeceraMensaje = null!;
    public Label TextoMensaje = null!;

    // Registration and profile form.
    public TextInput DNI = null!;
    public TextInput Nombre = null!;
    public TextInput FechaNac = null!;
    public TextInput Nacionalidad = null!;
    public Dropdown ddNacionalidad = null!;
    public TextInput SIP = null!;
    public Dropdown Sexo = null!;
    public TextInput Password = null!;
    public TextInput Password2 = null!;
    public Dropdown Tipovia = null!;
    public TextInput Via = null!;
    public TextInput NumVia = null!;
    public TextInput Piso = null!;
    public TextInput Puerta = null!;
    public Dropdown Provincia = null!;
    public Dropdown Provincias = null!;
    public Dropdown Poblacion = null!;
    public TextInput CPostal = null!;
    public TextInput Telefono = null!;
    public TextInput Movil = null!;
    public TextInput Email = null!;
    public ImageView Resultado1 = null!;
    public ImageView Resultado2 = null!;
    public Picture TexturaVacia = null!;
    public Label InfoEnvio = null!;
    public Label Infoboton = null!;
    public Label txtBotonInscribirse = null!;

    // Login.
    public TextInput DNILogin = null!;
    public TextInput PasswordLogin = null!;
    public Toggle RecordarLogin = null!;
    public SceneObject gBotonLogin = null!;
    public SceneObject gBotonPrimerosPasos = null!;
    public TextInput DNILoginFed = null!;
    public TextInput PasswordLoginFed = null!;

    // Purchase.
    public Dropdown dCircuitos = null!;
    public Label cirResponsable = null!;
    public Label cirTelefono = null!;
    public Label cirEmail = null!;
    public Label cirImporte = null!;
    public TextInput DiaCompra = null!;
    public Toggle AceptaTerminos = null!;
    public Label confirmCodigo = null!;
    public Label confirmPrecio = null!;
    public Label confirmModalidad = null!;
    public Label confirmDuracion = null!;
    public Label textTipo = null!;
    public Dropdown ListaCompras = null!;
    public Label compResponsable = null!;
    public Label compTelefono = null!;
    public Label compEmail = null!;
    public Label compImporte = null!;
    public Label compFechaVal = null!;
    public Label compFechaCompra = null!;
    public Label compCircuito = null!;
    public Label compFechaFin = null!;
    public Label compIDcompra = null!;
    public Label NombreCliente = null!;

    // JSON trees of the last answers; absent until the first one arrives.
    public JsonNode? objProvincias;
    public JsonNode? objMunicipios;
    public JsonNode? objNaciones;
    public JsonNode? objCliente;
    public JsonNode? objCircuitos;
    public JsonNode? objModalidades;
    public JsonNode? objCompras;
    public JsonNode? objCentros;

    // Address settings.
    public string URLProv;
    public string URLNaciones;
    public string URLLeecompras;
    public string URLGrabacompra;
    public string URLLeeModalidades;
    public string UploadImage_URL;
    public string UploadData_URL;
    public string CentrosAutorizados_URL;
    public string RutaImagenDNI;

    // Login and client state.
    public string registrado;
    public string? poblacion;
    public int intentos;
    public string tipcompra;
    public bool LoginFederacion;
    public bool Autorellenar;
    public bool EsFederado;
    public bool TieneLicencia;
    public bool NavegacionActiva;

    // Catalogues whose last read failed in transfer; opening a screen that shows one reads it again.
    private bool fallanProvincias;
    private bool fallanMunicipios;
    private bool fallanNaciones;
    private bool fallanModalidades;
    private bool fallanCentros;

    private readonly BackendSettings settings;
    private readonly Action okAction;

    public menuini()
    {
        settings = BackendSettings.Current;
        var backend = settings.BackendUrl;
        URLProv = backend + BackendPaths.Territories + "?accion=" + BackendOperations.LeeProvincias;
        URLNaciones = backend + BackendPaths.Territories + "?accion=" + BackendOperations.LeeNaciones;
        URLLeecompras = backend + BackendPaths.Purchases + "?accion=" + BackendOperations.LeeCompras;
        URLGrabacompra = backend + BackendPaths.Purchases;
        URLLeeModalidades = backend + BackendPaths.Purchases + "?accion=" + BackendOperations.LeeModalidades;
        UploadImage_URL = backend + BackendPaths.ImageUpload;
        UploadData_URL = backend + BackendPaths.ClientData;
        CentrosAutorizados_URL = settings.MedicalUrl + BackendPaths.MedicalCentres;
        RutaImagenDNI = backend + BackendPaths.Uploads;
        registrado = "NO";
        tipcompra = "";
        okAction = () => Log("OK Button pressed");
    }

    /// <summary>The settings this controller was built with.</summary>
    public BackendSettings Settings => settings;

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

        PonDiaCompra(Scene.Services.Clock.Now);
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
        Scene.Services.Dialogs.ShowMessage(cab, cuerpo, "OK", okAction);
    }

    /// <summary>The side-menu button: the dimming layer's state decides which way it acts.</summary>
    public void BotonMenuPUlsado()
    {
        var open = PanelOscuro.ActiveSelf;
        Muestra(PanelMenu, !open);
        PanelOscuro.SetActive(!open);
    }

    /// <summary>The home screen's button that starts buying cover.</summary>
    public void AccionAdquirirSeguro()
    {
        if (registrado == "NO")
        {
            MuestraMensaje("Atención", "Entre al sistema (login) antes de adquirir. Si no está registrado, por favor, regístrese.");
            return;
        }
        PanelInicial.SetActive(false);
        ReintentaComprasPendientes();
        _ = RequestCircuitos(UploadData_URL);
        Muestra(PanelCircuitos, true);
        textTipo.Text = "Modalidad: " + confirmDuracion.Text;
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
    internal string Hoy() => TextHelpers.ShortDate(Scene.Services.Clock.Now);

    internal void Log(string line) => Scene.Services.Log.LogInformation("{Line}", line);

    /// <summary>Form operation: overlay on, POST the form, overlay off; the caller looks at the answer.</summary>
    internal async Task<WebResult> FormOperation(string url, string accion, params (string Key, string Value)[] fields)
    {
        Cargando.SetActive(true);
        var result = await Scene.Services.Web.PostFormAsync(url, FormField.Build(accion, fields));
        Cargando.SetActive(false);
        return result;
    }

    /// <summary>Catalogue read: overlay on (unless told not to), GET, overlay off.</summary>
    internal async Task<WebResult> CatalogueRead(string url, bool overlay = true)
    {
        if (overlay)
            Cargando.SetActive(true);
        var result = await Scene.Services.Web.GetAsync(url);
        if (overlay)
            Cargando.SetActive(false);
        return result;
    }
}
