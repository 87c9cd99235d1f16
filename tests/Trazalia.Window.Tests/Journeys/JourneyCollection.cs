namespace Trazalia.Window.Tests.Journeys;

/// <summary>The journeys run one after another: each has a window, an application and services of its own, and the machine is shared.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class JourneyCollection
{
    public const string Name = "Journeys";
}
