using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Trazalia.Platform;

/// <summary>
/// Takes what an operation, a behaviour's hook or a continuation threw: writes it to the log with
/// its stack and shows the scene's <see cref="FaultNotice"/>, so the frame loop goes on. The same
/// fault repeating (an update that throws every frame) is logged and shown once per
/// <see cref="QuietSeconds"/>, with the count of the repeats left out, and no second card is
/// opened while the last one is still on screen.
/// </summary>
internal sealed class FaultReporter
{
    private const double QuietSeconds = 5;

    private string? lastSignature;
    private double lastReported = double.NegativeInfinity;
    private int repeats;
    private bool cardOpen;

    public void Report(Scene scene, Exception error)
    {
        error = Unwrap(error);
        var now = scene.Time.UnscaledTime;
        var signature = error.GetType().FullName + "\n" + error.Message + "\n" + error.StackTrace;
        if (signature == lastSignature && now - lastReported < QuietSeconds)
        {
            repeats++;
            return;
        }
        var repeated = signature == lastSignature ? repeats : 0;
        lastSignature = signature;
        lastReported = now;
        repeats = 0;
        scene.Services.Log.LogError(error, "An operation failed and was stopped; the application goes on ({Repeats} repeats left out)", repeated);
        if (scene.FaultNotice is not { } notice || cardOpen)
            return;
        try
        {
            cardOpen = true;
            scene.Services.Dialogs.ShowMessage(notice.Title, notice.Message, "OK", () => cardOpen = false);
        }
        catch (Exception shown)
        {
            cardOpen = false;
            scene.Services.Log.LogError(shown, "The failure could not be shown");
        }
    }

    /// <summary>What the operation itself threw, rather than the wrapper of the call that ran it.</summary>
    private static Exception Unwrap(Exception error)
    {
        while (error is TargetInvocationException { InnerException: { } inner })
            error = inner;
        if (error is AggregateException { InnerExceptions.Count: 1 } single)
            return Unwrap(single.InnerExceptions[0]);
        return error;
    }
}
