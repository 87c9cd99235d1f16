using Trazalia.Platform;

namespace Trazalia;

/// <summary>The behaviour of a cover-type button: hands its own row to the main controller.</summary>
public sealed class botonModalidadClick : Behaviour
{
    public void BotonPulsado()
    {
        if (Scene.Find("Interface")?.Get<menuini>() is { } controller)
            controller.PulsaBtnModalidad(Owner);
    }
}
