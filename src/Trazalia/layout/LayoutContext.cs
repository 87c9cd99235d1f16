using Trazalia.Platform;

namespace Trazalia;

/// <summary>What every screen builder needs: the scene, the canvas root and the two controllers.</summary>
public sealed class LayoutContext(Scene scene, SceneObject canvas, SceneObject interfaceObject, menuini controller, tpv_virtual terminal)
{
    public Scene Scene { get; } = scene;

    public SceneObject Canvas { get; } = canvas;

    /// <summary>The central object that carries <see cref="menuini"/> and <see cref="tpv_virtual"/>.</summary>
    public SceneObject Interface { get; } = interfaceObject;

    public menuini M { get; } = controller;

    public tpv_virtual Tpv { get; } = terminal;
}
