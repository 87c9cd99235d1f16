using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>Turns a label that shows a telephone number into a tap-to-call control.</summary>
public sealed class MarcaTelefono : Behaviour, IPointerHandler
{
    public void OnPointerClick()
    {
        var text = Owner.Get<Label>()?.Text ?? "";
        Scene.Services.Log.LogInformation("{Line}", text);
        Scene.Services.UrlOpener.Open("tel://" + text);
    }
}
