using Trazalia.Platform;

namespace Trazalia.Desktop.Dialogs;

/// <summary>Dialogs acting on the scene: they block its input and send it focus reports.</summary>
public sealed class SceneDialogTarget(Scene scene) : IDialogTarget
{
    public void SetBlocked(bool blocked) => scene.Input.Blocked = blocked;

    public void ReportFocus(bool hasFocus) => scene.ReportFocus(hasFocus);
}
