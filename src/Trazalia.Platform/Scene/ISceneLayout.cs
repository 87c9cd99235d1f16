namespace Trazalia.Platform;

/// <summary>Builds every object of the scene; run at start and again at each reload.</summary>
public interface ISceneLayout
{
    void Build(Scene scene);
}
