/*
 * Keeps the script paths as constants, so that mappings and callers share one spelling; changing a
 * value breaks any client that still requests the old path.
 */
namespace Trazalia.Server.Hosting;

/// <summary>The backend's script paths, fixed by what the application calls.</summary>
internal static class BackendPaths
{
    public const string ClientData = "/QNTR/subesegurodatos.php";
    public const string Purchases = "/QNTR/gestioncompras.php";
    public const string Territories = "/QNTR/poblaciones.php";
    public const string PhotoUpload = "/QNTR/subeimagen.php";
    /// <summary>
    /// Ends in a slash, unlike the script paths, as a folder prefix.
    /// </summary>
    public const string Uploads = "/QNTR/uploads/";
    public const string DirectSale = "/QNTR/api_tpv/rest_API_PHP/pagodirectotarjeta_demo.php";
    public const string HostedPayment = "/QNTR/api_tpv/pagoseguro.php";
    public const string PaymentCheck = "/QNTR/api_tpv/poll_pago.php";
}
