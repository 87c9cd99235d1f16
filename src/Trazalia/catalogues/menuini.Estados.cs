using System.Text.Json.Nodes;
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    internal const string AvisoCargando = "Cargando…";
    internal const string AvisoFallo = "No se ha podido leer la lista. Vuelva a abrir esta pantalla.";
    internal const string AvisoVacio = "La lista está vacía.";

    /// <summary>What an empty selector says instead of a blank: loading, a failed read, or an empty list.</summary>
    internal static string AvisoLista(JsonNode? arbol, bool falla) =>
        falla ? AvisoFallo : arbol is null ? AvisoCargando : AvisoVacio;

    internal string AvisoProvincias => AvisoLista(objProvincias, fallanProvincias);

    internal string AvisoMunicipios => AvisoLista(objMunicipios, fallanMunicipios);

    internal string AvisoNaciones => AvisoLista(objNaciones, fallanNaciones);

    /// <summary>The cover-type list: loading, a failed read (it is read again when the screen opens), or none offered.</summary>
    internal string AvisoModalidades =>
        fallanModalidades ? "No se han podido leer las modalidades. Vuelva a abrir esta pantalla para intentarlo de nuevo."
        : objModalidades is null ? "Cargando modalidades…"
        : TextHelpers.RecordCount(objModalidades) == 0 ? "No hay modalidades disponibles ahora mismo." : "";

    /// <summary>The circuit selector while it lists nothing: loading, a failed read, or none offered.</summary>
    internal string AvisoCircuitos =>
        Cargando.ActiveSelf ? AvisoCargando
        : fallanCircuitos ? "No se ha podido leer la lista de circuitos: pulse «Actualizar circuitos»."
        : "Sin circuitos: pulse «Actualizar circuitos».";

    /// <summary>The purchase selector while it shows no caption (the notice below it says why).</summary>
    internal string AvisoCompras => EstadoCompras switch
    {
        EstadoCompras.Cargando => AvisoCargando,
        EstadoCompras.Fallida => "No se ha podido leer la lista.",
        _ => "Sin compras",
    };

    /// <summary>The centre list while it is read for the first time (a failed read is said by the row itself).</summary>
    internal bool CargandoCentros => objCentros is null && !fallanCentros;
}
