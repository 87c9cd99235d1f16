using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The purchase history's hint and what it shows: "loading" while the list is read, a failed read
/// said as such, and "no purchases" only when the backend listed none; the detail card and the
/// re-send button only while the list holds a purchase.
/// </summary>
public sealed class AvisoCompras : Behaviour
{
    public menuini Controlador = null!;
    public Label Aviso = null!;
    public SceneObject Detalle = null!;
    public SceneObject Reenviar = null!;

    protected override void Update()
    {
        var vacia = Controlador.ListaCompras.Options.Count <= 1;
        Detalle.SetActive(!vacia);
        Reenviar.SetActive(!vacia);
        var texto = Controlador.registrado != "SI" ? (vacia ? "Entra al sistema para ver tus compras." : "")
            : Controlador.EstadoCompras switch
            {
                EstadoCompras.Cargando => "Cargando…",
                EstadoCompras.Fallida => "No se ha podido leer la lista de compras. Inténtelo de nuevo más tarde.",
                EstadoCompras.Leida when vacia => "Todavía no tienes compras. Cuando adquieras un seguro aparecerá aquí.",
                _ => "",
            };
        Aviso.Owner.SetActive(texto.Length > 0);
        if (Aviso.Text != texto)
            Aviso.Text = texto;
    }
}
