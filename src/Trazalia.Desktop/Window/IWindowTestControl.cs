using Trazalia.Desktop.Dialogs;
using Trazalia.Platform;

namespace Trazalia.Desktop.Window;

/// <summary>
/// What a window test running in another process asks of the window (screenshots, the first
/// frame's mark, where a control is drawn and what it shows). It lives in a test-only assembly
/// (<see cref="WindowTestControl"/>); the shipped window only calls it.
/// </summary>
public interface IWindowTestControl
{
    /// <summary>Screenshots asked for since the last frame: (PNG path, request file to delete once written).</summary>
    void CollectRequests(List<(string Png, string Request)> into);

    /// <summary>A frame was drawn.</summary>
    void FrameDrawn();

    /// <summary>Answers the test's questions against the scene as it was just laid out.</summary>
    void AnswerQueries(Scene scene, DialogStack dialogs);
}
