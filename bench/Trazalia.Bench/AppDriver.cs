using Trazalia.Platform;

namespace Trazalia.Bench;

/// <summary>Drives a scene of the real application in the benchmark window: waiting for the start-up reads, opening screens.</summary>
public static class AppDriver
{
    public static menuini Controller(Scene scene) => scene.Find("Interface")!.Require<menuini>();

    /// <summary>A fresh scene whose start-up catalogue reads have all arrived and been filled in.</summary>
    public static Scene ReadyScene(BenchWindow window, BenchHost host)
    {
        window.Renderer.Forget();
        var scene = host.NewScene();
        var m = Controller(scene);
        RunUntil(window, host, scene, () =>
            m.objModalidades is not null && m.objProvincias is not null && m.objMunicipios is not null
            && m.objNaciones is not null && m.objCentros is not null
            && m.itemModalidad.IsDestroyed && m.itemCentro.IsDestroyed && !m.Cargando.ActiveSelf, "the start-up catalogue reads");
        return scene;
    }

    public static void RunUntil(BenchWindow window, BenchHost host, Scene scene, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Waited 30 s for " + what);
            window.AppFrame(scene, host);
        }
    }

    public static void Frames(BenchWindow window, BenchHost host, Scene scene, int count)
    {
        for (var i = 0; i < count; i++)
            window.AppFrame(scene, host);
    }

    /// <summary>Taps a control through the scene's input path (as a mouse click does); fails when something covers it.</summary>
    public static void Tap(Scene scene, string name)
    {
        var target = scene.Find(name) ?? throw new InvalidOperationException("No control " + name);
        if (!scene.Input.Tap(target))
            throw new InvalidOperationException("Something covers " + name);
    }
}
