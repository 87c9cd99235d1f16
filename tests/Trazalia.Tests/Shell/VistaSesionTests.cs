/*
 * Checks that the home screen, the side menu and the form's title follow the login state. One test
 * looks at a fresh start, the other logs in with a scripted record and looks again after a few
 * steps. Titulo and Texto read the label of a named child within one screen, since names such as
 * NombreSesion occur on more than one.
 */
using Trazalia.Platform;

namespace Trazalia.Tests;

/// <summary>Who is logged in shows on the home screen and in the side menu, which offers only what fits.</summary>
public class VistaSesionTests
{
    private const string Cliente = """[{"nombre":"Ana+Ruiz+Soler","NIF":"87654321X","provincia":"Valencia"}]""";

    /// <summary>
    /// Menu entries for a logged-out rider; Dentro holds those for a logged-in one. In each state
    /// one group must be fully visible and the other fully hidden.
    /// </summary>
    private static readonly string[] Fuera = ["MenuLogin", "MenuAlta"];
    private static readonly string[] Dentro = ["MenuMisDatos", "MenuCompras", "MenuCerrarSesion"];

    [Fact]
    public void LoggedOutTheMenuOffersEnterAndRegisterAndTheFormReadsAsARegistration()
    {
        var app = new TestApp(new ScriptedWebClient());
        app.Step(2);

        // The name is passed as the failure message, so a failed check tells which entry was
        // wrong.
        Assert.All(Fuera, n => Assert.True(app.Find(n).ActiveSelf, n));
        Assert.All(Dentro, n => Assert.False(app.Find(n).ActiveSelf, n));
        Assert.Equal(VistaSesion.TituloAlta, Titulo(app));
        Assert.False(app.Find("NombreSesion").ActiveSelf);
        Assert.True(app.Find("BotonCentros").ActiveSelf);
    }

    [Fact]
    public void AfterTheLoginBothShowTheRidersNameAndNumberAndTheMenuItsOwnOptions()
    {
        var web = new ScriptedWebClient().On("subesegurodatos.php", Cliente, "leecliente");
        var app = new TestApp(web);
        app.Step();
        app.M.DNILogin.Text = "87654321X";
        app.M.PasswordLogin.Text = "secreto1";
        app.M.BotonLogin();
        app.Step(4);

        Assert.All(Dentro, n => Assert.True(app.Find(n).ActiveSelf, n));
        Assert.All(Fuera, n => Assert.False(app.Find(n).ActiveSelf, n));
        Assert.Equal(VistaSesion.TituloPerfil, Titulo(app));
        foreach (var screen in new[] { app.M.PanelInicial, app.M.PanelMenu })
        {
            Assert.Equal("Ana Ruiz Soler", Texto(screen, "NombreSesion"));
            Assert.Equal("DNI 87654321X", Texto(screen, "DNISesion"));
            // The Lema child gives way to the rider's name and number on both screens.
            Assert.False(screen.FindChild("Lema")!.ActiveSelf);
        }
        Assert.Equal("Mis datos", app.M.txtBotonInscribirse.Text);
    }

    private static string Titulo(TestApp app) => Texto(app.M.PanelNuevaAlta, "Titulo");

    private static string Texto(SceneObject screen, string name) => screen.FindChild(name)!.Require<Label>().Text;
}
