namespace Trazalia;

/// <summary>Where the purchase history's list read stands.</summary>
public enum EstadoCompras
{
    /// <summary>Not read since the controller started.</summary>
    SinLeer,

    /// <summary>A read is in flight.</summary>
    Cargando,

    /// <summary>The last read failed; the list shows what it showed before.</summary>
    Fallida,

    /// <summary>The list is what the backend answered last.</summary>
    Leida,
}
