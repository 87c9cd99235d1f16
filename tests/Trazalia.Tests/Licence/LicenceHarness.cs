namespace Trazalia.Tests;

/// <summary>The application on a scripted portal and the form's catalogues, started and ready.</summary>
public sealed class LicenceHarness
{
    public static readonly PortalMember ConLicencia = new("22334455Y", "motos2026", HasLicence: true);

    public static readonly PortalMember SinLicencia = new("11223344B", "curva123", HasLicence: false)
    {
        Nombre = "Jordi Peris Soler", Tipovia = "Calle", Via = "Mayor", NumVia = "7", Piso = "1", Puerta = "A",
        Provincia = "Castellò", CPostal = "12001", Telefono = "964111222", Movil = "611222333", Email = "jordi@correo.es",
    };

    public LicenceHarness()
    {
        Web = new ScriptedWebClient();
        Web.On("accion=leeprovincias",
            """[{"provincia":"Albacete"},{"provincia":"Alicante%2FAlacant"},{"provincia":"Castell%C3%B3n%2FCastell%C3%B2"},{"provincia":"Madrid"},{"provincia":"Valencia%2FVal%C3%A8ncia"}]""");
        // Every catalogue of the form arrives, so opening the form after an import reads none again.
        Web.On("accion=leemunicipios", """[{"municipio":"Albacete"}]""");
        Web.On("accion=leenaciones", """[{"nombre":"Espa%C3%B1a"}]""");
        Portal = new ScriptedPortal(Web).Add(ConLicencia).Add(SinLicencia);
        App = new TestApp(Web);
        App.Settle();
    }

    public ScriptedWebClient Web { get; }

    public ScriptedPortal Portal { get; }

    public TestApp App { get; }

    public menuini M => App.M;

    /// <summary>Runs an operation and the frames that bring its answers in.</summary>
    public void Run(Action operation)
    {
        operation();
        App.Settle();
    }

    public void LoginCredentials(string user, string password)
    {
        M.DNILogin.Text = user;
        M.PasswordLogin.Text = password;
    }

    public void PortalCredentials(PortalMember member)
    {
        M.DNILoginFed.Text = member.User;
        M.PasswordLoginFed.Text = member.Password;
    }

    public void FormCredentials(string user, string password)
    {
        M.DNI.Text = user;
        M.Password.Text = password;
    }

    /// <summary>The flags and label after a check: (EsFederado, TieneLicencia, LoginFederacion, Autorellenar, Infoboton).</summary>
    public (bool, bool, bool, bool, string) Flags =>
        (M.EsFederado, M.TieneLicencia, M.LoginFederacion, M.Autorellenar, M.Infoboton.Text);
}
