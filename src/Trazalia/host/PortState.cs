namespace Trazalia;

/// <summary>What answers on one of the local services' ports at start-up.</summary>
public enum PortState
{
    /// <summary>Nothing: the connection is refused.</summary>
    Free,

    /// <summary>Trazalia's own local services (this site answers as they do).</summary>
    Ours,

    /// <summary>Another program: it takes the connection but does not answer as the local services do.</summary>
    Foreign,
}
