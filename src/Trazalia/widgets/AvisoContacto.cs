using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The circuit's contact card while it holds no circuit's details (the list still being read, a
/// failed read, an empty list): a notice where the responsible person goes, instead of a card of
/// blank lines. The details themselves are written only by the system.
/// </summary>
public sealed class AvisoContacto : Behaviour
{
    public Label[] Datos = [];
    public SceneObject Rotulo = null!;
    public SceneObject Aviso = null!;

    protected override void Update()
    {
        var vacio = true;
        foreach (var dato in Datos)
            vacio &= dato.Text.Length == 0;
        Rotulo.SetActive(!vacio);
        Aviso.SetActive(vacio);
    }
}
