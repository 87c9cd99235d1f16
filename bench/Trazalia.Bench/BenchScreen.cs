using Trazalia.Platform;

namespace Trazalia.Bench;

/// <summary>A screen to measure: its name in the report and how to bring it up on a ready scene.</summary>
public sealed record BenchScreen(string Name, Action<BenchWindow, BenchHost, Scene> Open)
{
    public static IReadOnlyList<BenchScreen> Main { get; } =
    [
        new("home (PanelInicial)", (_, _, _) => { }),
        new("registration form (PanelNuevaAlta)", (_, _, scene) => AppDriver.Tap(scene, "BotonInscribirse")),
        new("circuit screen (PanelCircuitos)", OpenCircuits),
        new("medical centres (PanelCentrosConcertados)", (_, _, scene) => AppDriver.Tap(scene, "BotonCentros")),
    ];

    /// <summary>The circuit screen as a logged-in rider reaches it: "Adquirir seguro" with the circuit list read from the backend.</summary>
    private static void OpenCircuits(BenchWindow window, BenchHost host, Scene scene)
    {
        var m = AppDriver.Controller(scene);
        m.registrado = "SI";
        AppDriver.Tap(scene, "BotonAdquirir");
        AppDriver.RunUntil(window, host, scene, () => m.objCircuitos is not null && !m.Cargando.ActiveSelf, "the circuit list");
    }
}
