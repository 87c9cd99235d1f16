namespace Trazalia.Tests;

/// <summary>
/// Tests that read the picker's day (shared by the whole process, as it outlives a reload) or the
/// running scene: they run on their own so that no other test's day fill interleaves.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DiaSeleccionadoCollection
{
    public const string Name = "DiaSeleccionado";
}
