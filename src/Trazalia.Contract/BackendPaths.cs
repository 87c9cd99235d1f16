namespace Trazalia.Contract;

/// <summary>Paths of the three services, relative to each one's base address.</summary>
public static class BackendPaths
{
    public const string ClientData = "/QNTR/subesegurodatos.php";
    public const string Purchases = "/QNTR/gestioncompras.php";
    public const string Territories = "/QNTR/poblaciones.php";
    public const string ImageUpload = "/QNTR/subeimagen.php";
    public const string Uploads = "/QNTR/uploads/";
    public const string DirectCardSale = "/QNTR/api_tpv/rest_API_PHP/pagodirectotarjeta_demo.php";

    /// <summary>The hosted card payment page; it takes the payment text in <see cref="PaymentText.HashField"/>.</summary>
    public const string HostedPayment = "/QNTR/api_tpv/pagoseguro.php";

    public const string PaymentCheck = "/QNTR/api_tpv/poll_pago.php";
    public const string Policy = "/descargas/polizatrazalia.pdf";
    public const string AccidentForm = "/descargas/parte_accidente.pdf";
    public const string Help = "/ayuda.html";

    /// <summary>Our own backend's bare health answer (<see cref="BackendMarkers.Ok"/>), with no storage behind it.</summary>
    public const string Health = "/salud";

    public const string MedicalCentres = "/api/CentrosUrgencia/centros";

    public const string PortalLogin = "/login";
    public const string PortalLicences = "/federado/inscripciones";
    public const string PortalPersonalData = "/federado/datos";
    public const string PortalLogout = "/logout";
    public const string PortalSignUp = "/registrar";
    public const string PrivacyPolicy = "/politica-de-privacidad/";
}
