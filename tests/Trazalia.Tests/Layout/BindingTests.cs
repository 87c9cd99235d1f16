/*
 * Checks the wiring between controls and operations without tapping anything. Each test builds a
 * TestApp, gathers the bindings of its scene through AllBindings and inspects them as data, with
 * no frame stepped. BoundOperations and Screens state what the layout must offer, and
 * OpenedByOperation covers a screen that is opened through an operation instead of directly.
 */
using Trazalia.Platform;

namespace Trazalia.Tests;

/// <summary>Walks the real layout: every binding names a real operation, every operation a rider
/// needs has a control, and every screen can be opened and closed.</summary>
public class BindingTests
{
    /// <summary>
    /// Written as type name, dot, operation, the same form the test builds from each binding's
    /// target. These are plain strings, so renaming a class or method means changing its entry by
    /// hand.
    /// </summary>
    private static readonly string[] BoundOperations =
    [
        "menuini.BotonMenuPUlsado", "menuini.AccionAdquirirSeguro", "menuini.BotonLogin", "menuini.PanelLoginOnLoad",
        "menuini.BotonRecuperaContrasena", "menuini.CerrarSesion", "menuini.DescargarPoliza", "menuini.DescargarParteAccidente",
        "menuini.DescargarCentrosConcertados", "menuini.ZonaPrivadaFederacion", "menuini.AyudaTrazalia",
        "menuini.AbrePaginaPoliticaPrivacidad", "menuini.EnviaSMS", "menuini.EnviaEmail", "menuini.OnDNIExit",
        "menuini.GrabaEnLaNube", "menuini.RellenaDatosCliente", "menuini.BotonLoginFederacion", "menuini.BotonAutoRelleno",
        "menuini.AbrePaginaAltasLicencia", "menuini.DescargaCircuitos", "menuini.VerificaCompra", "menuini.ObtieneCompras",
        "menuini.ReenviaEmailCompra", "menuini.Posicionamiento", "menuini.SeleccionaProvincia", "menuini.OnCircuitoCambia",
        "menuini.OnListaComprasChanged", "menuini.ReleeTerritorios", "menuini.ReleeModalidades", "menuini.ReleeCentros",
        "tpv_virtual.LLamaTPV", "tpv_virtual.OnDatePicker", "tpv_virtual.LimitaCaracteresTar", "tpv_virtual.LimitaCaracteresFecha",
        "tpv_virtual.PonEspacioCada4", "tpv_virtual.ArreglaFecha",
        "botonModalidadClick.BotonPulsado", "DatePickerAndroid.BotonFechaPulsado",
        "almacena_foto.AsignaFondoTextura", "almacena_foto.TomaYSubeFoto", "almacena_foto.ObtieneFotoGaleria",
        "almacena_foto.ButtonShare", "transparente.Activacamara", "transparente.ApagaCamara",
    ];

    /// <summary>
    /// Names of scene objects; a name missing from the scene makes Find throw. The binding that
    /// shows or hides a screen must target a component owned by this very object.
    /// </summary>
    private static readonly string[] Screens =
    [
        "PanelNuevaAlta", "PanelFotos", "PanelLogin", "PanelCircuitos", "PanelTPV", "PanelCompras", "PanelCentrosConcertados",
        "PanelMensaje",
    ];

    // The circuit screen opens through the purchase entry, which first checks the login.
    private static readonly Dictionary<string, string> OpenedByOperation = new() { ["PanelCircuitos"] = nameof(menuini.AccionAdquirirSeguro) };

    /// <summary>
    /// Pairs each binding with the object that carries it, since the screen test needs to know
    /// where a control sits. An object lacking a component adds nothing for it, while a text input
    /// can add bindings from both of its events.
    /// </summary>
    private static List<(SceneObject Control, OperationBinding Binding)> AllBindings(Scene scene)
    {
        var found = new List<(SceneObject, OperationBinding)>();
        foreach (var o in scene.AllObjects())
        {
            foreach (var b in o.Get<Button>()?.Clicked.Bindings ?? [])
                found.Add((o, b));
            foreach (var b in o.Get<Toggle>()?.Changed.Bindings ?? [])
                found.Add((o, b));
            foreach (var b in o.Get<Dropdown>()?.Changed.Bindings ?? [])
                found.Add((o, b));
            foreach (var b in o.Get<TextInput>()?.ValueChanged.Bindings ?? [])
                found.Add((o, b));
            foreach (var b in o.Get<TextInput>()?.EndEdit.Bindings ?? [])
                found.Add((o, b));
            foreach (var b in o.Get<CPanel>()?.Mostrado.Bindings ?? [])
                found.Add((o, b));
        }
        return found;
    }

    [Fact]
    public void EveryBindingNamesARealOperation()
    {
        var app = new TestApp();
        // Collects the broken bindings as text first, so a failure names all of them at once.
        var broken = AllBindings(app.Scene).Where(x => !x.Binding.Resolves)
            .Select(x => $"{x.Control.Name} → {x.Binding.Target.GetType().Name}.{x.Binding.Operation}").ToList();
        Assert.Empty(broken);
    }

    [Fact]
    public void EveryOperationARiderNeedsHasAControl()
    {
        var app = new TestApp();
        var bound = AllBindings(app.Scene).Select(x => x.Binding.Target.GetType().Name + "." + x.Binding.Operation).ToHashSet();
        // Checks one direction only: a bound operation missing from the list does not fail the
        // test.
        Assert.DoesNotContain(BoundOperations, op => !bound.Contains(op));
    }

    [Fact]
    public void EveryScreenHasAControlThatOpensItAndOneThatClosesIt()
    {
        var app = new TestApp();
        var bindings = AllBindings(app.Scene);
        foreach (var name in Screens)
        {
            var screen = app.Find(name);
            // An opener must sit outside the screen and a closer inside it, as a control within a
            // hidden screen could not open it. With open true, !IsInside must be true; with open
            // false, it must be false. The second alternative applies to opening only, so
            // PanelCircuitos passes when some control is bound to AccionAdquirirSeguro, but still
            // needs a closer of its own.
            bool Binds(bool open) => bindings.Any(x => ReferenceEquals(x.Binding.Target.Owner, screen)
                && x.Binding.Operation == nameof(CPanel.Muestra) && Equals(x.Binding.Argument, open)
                && !IsInside(x.Control, screen) == open)
                || open && OpenedByOperation.TryGetValue(name, out var op) && bindings.Any(x => x.Binding.Operation == op);
            Assert.True(Binds(true), $"{name} cannot be opened");
            Assert.True(Binds(false), $"{name} cannot be closed");
        }
    }

    private static bool IsInside(SceneObject o, SceneObject screen)
    {
        // Climbs from the object itself up to the root, so a control placed on the screen object
        // counts as inside it.
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, screen))
                return true;
        return false;
    }
}
