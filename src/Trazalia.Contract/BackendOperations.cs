namespace Trazalia.Contract;

/// <summary>Values of the "accion" field of the backend's form operations and catalogue reads.</summary>
public static class BackendOperations
{
    /// <summary>The field (form field or query parameter) that names the operation.</summary>
    public const string Field = "accion";

    /// <summary>The query string that names a GET operation: "?accion=" and the name.</summary>
    public static string Query(string accion) => "?" + Field + "=" + accion;

    public const string LeeCliente = "leecliente";
    public const string RecuperaPassword = "recuperapassword";
    public const string GrabaCliente = "grabacliente";
    public const string ListaCircuitos = "listacircuitos";
    public const string VerificaCompra = "verificacompra";
    public const string RegistraCompra = "registracompra";
    public const string ReenviaEmail = "reenviaemail";
    public const string LeeCompras = "leecompras";
    public const string LeeModalidades = "leemodalidades";
    public const string LeeProvincias = "leeprovincias";
    public const string LeeNaciones = "leenaciones";
    public const string LeeMunicipios = "leemunicipios";
    public const string Venta = "venta";
    public const string Verifica = "verifica";
}
