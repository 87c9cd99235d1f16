using Trazalia.Platform;

namespace Trazalia;

/// <summary>The purchase history's hint while it lists nothing: log in first, or no purchase yet.</summary>
public sealed class AvisoCompras : Behaviour
{
    public menuini Controlador = null!;
    public Label Aviso = null!;

    protected override void Update()
    {
        var vacia = Controlador.ListaCompras.Options.Count <= 1;
        Aviso.Owner.SetActive(vacia);
        if (vacia)
            Aviso.Text = Controlador.registrado == "SI"
                ? "Todavía no tienes compras. Cuando adquieras un seguro aparecerá aquí."
                : "Entra al sistema para ver tus compras.";
    }
}
