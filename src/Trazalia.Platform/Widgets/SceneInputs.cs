using System.Runtime.CompilerServices;

namespace Trazalia.Platform;

/// <summary>
/// Gives every scene the input of its controls (<see cref="SceneInput"/>). The scene itself knows
/// nothing of controls, so their input attaches to it from this side: one per scene, made on first
/// use, reset at each reload and gone with the scene.
/// </summary>
public static class SceneInputs
{
    private static readonly ConditionalWeakTable<Scene, SceneInput> Inputs = new();

    extension(Scene scene)
    {
        /// <summary>Pointer and keyboard input of the scene's controls.</summary>
        public SceneInput Input => Inputs.GetValue(scene, static s => new SceneInput(s));
    }
}
