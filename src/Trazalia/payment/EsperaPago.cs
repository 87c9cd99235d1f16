using Trazalia.Platform;

namespace Trazalia;

/// <summary>Shows the waiting card while the hosted payment page is open and its check has not answered.</summary>
public sealed class EsperaPago : Behaviour
{
    public tpv_virtual Terminal = null!;
    public SceneObject Tarjeta = null!;

    protected override void Update()
    {
        if (Tarjeta.ActiveSelf != Terminal.BotonPulsado)
            Tarjeta.SetActive(Terminal.BotonPulsado);
    }
}
