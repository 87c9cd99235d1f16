using System.Runtime.CompilerServices;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// A login of another identity asked for while a rider is logged in: the scene is reloaded first,
/// as the logout does, so nothing of the previous rider stays on screen, and the new controller then
/// logs in with these credentials. Kept in memory per scene, for that one reload only.
/// </summary>
public static class LoginTrasRecarga
{
    private static readonly ConditionalWeakTable<Scene, StrongBox<(string Dni, string Password, bool Recordar)>> pedidos = [];

    public static void Pide(Scene scene, string dni, string password, bool recordar) =>
        pedidos.AddOrUpdate(scene, new StrongBox<(string, string, bool)>((dni, password, recordar)));

    /// <summary>The login asked for before the reload, once; null when there was none.</summary>
    public static (string Dni, string Password, bool Recordar)? Toma(Scene scene)
    {
        if (!pedidos.TryGetValue(scene, out var pedido))
            return null;
        pedidos.Remove(scene);
        return pedido.Value;
    }
}
