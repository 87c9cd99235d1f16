/*
 * Drives the menu object's licence check against a scripted federation portal and compares what
 * was sent with the flags, label, messages and log left behind. A test builds its own
 * LicenceHarness, whose constructor has already settled the application, so state never leaks
 * between tests. Credentials go into one of three input pairs (login, sign-up form, portal), the
 * operation is run until its answers have arrived, and only then are h.Flags and h.Portal.Calls
 * read. Calls lists requests in sending order, so the comparisons also fix the sequence of login,
 * licence page, optional data page and logout.
 */
namespace Trazalia.Tests;

public class LicenceCheckTests
{
    /// <summary>
    /// Sequence of a check that imports nothing. An import adds GET /federado/datos before the
    /// logout, so a test that expects one takes the first three entries and appends the rest.
    /// </summary>
    private static readonly (string, string)[] FullCheck =
        [("GET", "/login"), ("POST", "/login"), ("GET", "/federado/inscripciones"), ("GET", "/logout")];

    /// <summary>
    /// The flags are compared in the order given by LicenceHarness.Flags, so the second value is
    /// the one that must follow the member's licence.
    /// </summary>
    [Theory]
    [InlineData(true, "Con licencia federativa")]
    [InlineData(false, "Sin licencia federativa")]
    public void SilentCheckAtLoginSetsTheFlagsFromTheLicencePage(bool licence, string label)
    {
        var h = new LicenceHarness();
        var member = licence ? LicenceHarness.ConLicencia : LicenceHarness.SinLicencia;
        h.LoginCredentials(member.User, member.Password);
        // Both button flags are raised beforehand so that finding them false afterwards proves the
        // silent check clears them. FullCheck has no data page, so it also proves that neither
        // flag triggers an import here.
        h.M.LoginFederacion = true;
        h.M.Autorellenar = true;

        h.Run(h.M.VerificaSoloLicencia);

        Assert.Equal((true, licence, false, false, label), h.Flags);
        Assert.Equal(FullCheck, h.Portal.Calls);
        // The scripted session is emptied only by its logout page, so null here shows that the
        // logout was answered and not merely sent.
        Assert.Null(h.Portal.Session);
        Assert.Empty(h.App.Messages);
        Assert.False(h.M.Cargando.ActiveSelf);
        Assert.True(h.App.Log.Contains("Desconectado..."));
    }

    /// <summary>
    /// The pair belongs to no scripted member, so the POST returns the login page again and no
    /// session opens; that is why no logout is expected. The silent check leaves the label empty,
    /// while the portal button sets a label and shows one message.
    /// </summary>
    [Theory]
    [InlineData(false, "", 0)]
    [InlineData(true, "Datos incorrectos", 1)]
    public void RefusedCredentialsEndWithoutLogoutAndOnlyThePortalButtonSpeaks(bool portalButton, string label, int messages)
    {
        var h = new LicenceHarness();
        // Starts as true so that the false expected below can only come from the refusal.
        h.M.EsFederado = true;
        // The same wrong pair goes into the login and the portal inputs, because the two
        // operations under test read different ones.
        h.LoginCredentials("99887766K", "nopasa99");
        h.M.DNILoginFed.Text = "99887766K";
        h.M.PasswordLoginFed.Text = "nopasa99";

        if (portalButton)
            h.Run(h.M.BotonLoginFederacion);
        else
            h.Run(h.M.VerificaSoloLicencia);

        Assert.Equal((false, false, false, false, label), h.Flags);
        Assert.Equal([("GET", "/login"), ("POST", "/login")], h.Portal.Calls);
        Assert.Equal(messages, h.App.Messages.Count);
        // This wording is the application's own: the scripted page says "introducido" and stops at
        // "el sistema", so copying the portal's text into the message would fail here.
        if (portalButton)
            Assert.Equal(("Atención", "El usuario y contraseña introducida no está en el sistema federativo."), h.App.Messages[0]);
    }

    /// <summary>
    /// With a session open, GET /login answers with the private area instead of the form. The check
    /// must recognise its greeting, skip the POST and still log out at the end.
    /// </summary>
    [Fact]
    public void AnOpenPortalSessionSkipsTheLoginFormAndReadsTheLicenceAtOnce()
    {
        var h = new LicenceHarness();
        h.Portal.Session = LicenceHarness.ConLicencia;
        // No member has this pair, so a POST sent by mistake would be refused. Both values are
        // longer than four characters, which the silent check demands before it sends anything.
        h.LoginCredentials("cualquiera", "cualquiera");

        h.Run(h.M.VerificaSoloLicencia);

        Assert.Equal((true, true, false, false, "Con licencia federativa"), h.Flags);
        Assert.Equal([("GET", "/login"), ("GET", "/federado/inscripciones"), ("GET", "/logout")], h.Portal.Calls);
        Assert.True(h.App.Log.Contains("Ya dentro..."));
    }

    /// <summary>
    /// The greeting normally stands well inside the page, at index 32 of PortalPages.PrivateArea.
    /// Here it stands at index 1, after one extra letter, and must not be taken for an open
    /// session.
    /// </summary>
    [Fact]
    public void TheGreetingAtTheVeryStartOfThePageDoesNotCount()
    {
        var h = new LicenceHarness();
        // Replacement pages serve GET requests only, so the POST still reaches the scripted login.
        // The real form follows the greeting because the check needs its token to go on.
        h.Portal.Pages["/login"] = "BBienvenido a tu zona privada" + PortalPages.LoginPage(ScriptedPortal.Token);
        h.LoginCredentials(LicenceHarness.SinLicencia.User, LicenceHarness.SinLicencia.Password);

        h.Run(h.M.VerificaSoloLicencia);

        Assert.Contains(("POST", "/login"), h.Portal.Calls);
        Assert.Equal((true, false, false, false, "Sin licencia federativa"), h.Flags);
    }

    /// <summary>
    /// Four characters in either input stop the check and five in both let it through. The pair
    /// abcde/abcde matches no member, so the last case shows only that requests leave, not that the
    /// login succeeds.
    /// </summary>
    [Theory]
    [InlineData("abcd", "abcde", false)]
    [InlineData("abcde", "abcd", false)]
    [InlineData("abcde", "abcde", true)]
    public void SilentCheckNeedsMoreThanFourCharactersInBothLoginInputs(string user, string password, bool sends)
    {
        var h = new LicenceHarness();
        h.LoginCredentials(user, password);

        h.Run(h.M.VerificaSoloLicencia);

        Assert.Equal(sends, h.Portal.Calls.Count > 0);
        Assert.Empty(h.App.Messages);
    }

    /// <summary>
    /// Each case has one input of four characters and a longer one beside it, so either being short
    /// is enough to refuse. Unlike the silent check, the button tells the user, and it leaves
    /// Autorellenar false so that a later check does not act as an auto-fill.
    /// </summary>
    [Theory]
    [InlineData("1234", "motos2026")]
    [InlineData("22334455Y", "moto")]
    public void AutoFillWithShortIdentityOrPasswordAsksForBothAndSendsNothing(string dni, string password)
    {
        var h = new LicenceHarness();
        h.FormCredentials(dni, password);

        h.Run(h.M.BotonAutoRelleno);

        Assert.Equal([("Atención", "Para obtener la información se necesita el NIF y la contraseña.")], h.App.Messages);
        Assert.Empty(h.Portal.Calls);
        Assert.False(h.M.Autorellenar);
    }

    /// <summary>
    /// Headers and form fields are compared as sequences, so a change of order fails as much as a
    /// change of value.
    /// </summary>
    [Fact]
    public void LoginRequestsCarryTheBrowserHeadersAndTheFormInOrder()
    {
        var h = new LicenceHarness();
        h.LoginCredentials(LicenceHarness.ConLicencia.User, LicenceHarness.ConLicencia.Password);

        h.Run(h.M.VerificaSoloLicencia);

        const string ua = "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/108.0.0.0 Safari/537.36";
        const string accept = "text/html,application/xhtml+xml,application/xml;q=0.9,image/avif,image/webp,image/apng,*/*;q=0.8,application/signed-exchange;v=b3;q=0.9";
        // The run of headers that both login requests share. The GET puts its Content-Type before
        // it and Host after it; the POST has another Content-Type and adds Connection, Referer and
        // Authorization.
        KeyValuePair<string, string>[] browser =
        [
            new("User-Agent", ua), new("Accept", accept), new("Cache-Control", "no-cache, private"),
            new("Content-Encoding", "gzip"), new("Accept-Language", "es-ES,es;q=0.9"), new("Accept-Encoding", "gzip, deflate, br"),
        ];
        var get = h.Portal.Requests("/login").Single(r => r.Method == "GET");
        Assert.Equal([new("Content-Type", "text/html; charset=utf-8"), .. browser, new("Host", "portal.test")], get.Headers);

        // Authorization carries the bare token with no scheme in front, the same value as the
        // _token field. Single also fails if the login is posted twice.
        var post = h.Portal.Requests("/login").Single(r => r.Method == "POST");
        Assert.Equal(
            [
                new("Content-Type", "application/x-www-form-urlencoded"), .. browser, new("Connection", "keep-alive"),
                new("Host", "portal.test"), new("Referer", "https://portal.test/login"), new("Authorization", ScriptedPortal.Token),
            ],
            post.Headers);
        // The token has to be the one cut out of the login page just received, since the scripted
        // portal refuses a login with any other.
        Assert.Equal(
            [new("user", "22334455Y"), new("password", "motos2026"), new("_token", ScriptedPortal.Token)],
            post.Fields);

        // Only the two login requests imitate a browser; the licence page and the logout are
        // requested without headers.
        Assert.All(h.Web.Sent.Where(r => r.Url.StartsWith("https://portal.test/federado", StringComparison.Ordinal) || r.Url.EndsWith("/logout", StringComparison.Ordinal)),
            r => Assert.Empty(r.Headers));
    }

    [Theory]
    [InlineData("https://portal.test", "portal.test")]
    [InlineData("https://portal.test:8443/", "portal.test")]
    [InlineData("http://127.0.0.1:5181", "127.0.0.1")]
    public void TheHostHeaderIsThePortalsHostNameWithoutItsPort(string portalUrl, string host) =>
        Assert.Equal(host, PortalHeaders.HostOf(portalUrl));

    /// <summary>
    /// LoginFederacion takes precedence over Autorellenar, and the login inputs serve when both are
    /// false. The case with both true is the one that fixes the precedence.
    /// </summary>
    [Theory]
    [InlineData(false, false, "22334455Y")]
    [InlineData(true, false, "99000111R")]
    [InlineData(false, true, "55667788Z")]
    [InlineData(true, true, "55667788Z")]
    public void CredentialsComeFromLoginThenFormThenPortalInputs(bool autorellenar, bool loginFederacion, string expected)
    {
        // The three pairs differ in user and password, so a user read from one place with a
        // password from another is caught. No pair is a valid login, so no import runs and
        // overwrites the inputs.
        var h = new LicenceHarness();
        h.LoginCredentials("22334455Y", "clave-login");
        h.FormCredentials("99000111R", "clave-form");
        h.M.DNILoginFed.Text = "55667788Z";
        h.M.PasswordLoginFed.Text = "clave-fed";
        h.M.Autorellenar = autorellenar;
        h.M.LoginFederacion = loginFederacion;

        h.Run(h.M.VerificaLicencia);

        var post = h.Portal.Requests("/login").Single(r => r.Method == "POST");
        Assert.Equal(expected, post.Field("user"));
        Assert.Equal(expected switch { "22334455Y" => "clave-login", "99000111R" => "clave-form", _ => "clave-fed" }, post.Field("password"));
    }

    /// <summary>
    /// Answers are held back so that the state between a request and its answer can be seen, one
    /// request at a time.
    /// </summary>
    [Fact]
    public void OverlayIsUpWhileEachPortalPageIsAwaitedButNotForTheLogout()
    {
        var h = new LicenceHarness();
        // A province already selected, so that the import starts no municipality read of its own.
        var member = new PortalMember("33445566F", "albacete1", HasLicence: true) { Provincia = "Albacete" };
        h.Portal.Add(member);
        // Set after the harness is built, because its constructor settles the application and
        // needs the start-up catalogues answered.
        h.Web.Hold = true;
        h.PortalCredentials(member);
        h.M.BotonLoginFederacion();

        // "/login" stands twice because the GET of the form and the POST of the credentials share
        // a path. Releasing an answer and stepping a frame makes the application read it and send
        // the next request.
        foreach (var path in new[] { "/login", "/login", "/federado/inscripciones", "/federado/datos" })
        {
            Assert.Equal(path, h.Portal.Calls[^1].Path);
            Assert.True(h.M.Cargando.ActiveSelf);
            h.Web.Release();
            h.App.Step();
        }
        // The logout is already on its way but unanswered, so the user is not kept waiting for it.
        Assert.Equal("/logout", h.Portal.Calls[^1].Path);
        Assert.False(h.M.Cargando.ActiveSelf);
        h.Web.Release();
        h.App.Step();
        Assert.True(h.App.Log.Contains("Desconectado..."));
    }

    /// <summary>
    /// The same failure is run twice, on separate harnesses: the silent check only logs it, the
    /// portal button also shows a message. In the button run LoginFederacion, the third flag, is
    /// expected to remain set.
    /// </summary>
    [Fact]
    public void LoginPageNotReceivedEndsEarlyWithTheMessageOnlyForThePortalButton()
    {
        var silent = new LicenceHarness();
        silent.Portal.Failing.Add("/login");
        silent.M.EsFederado = true;
        silent.LoginCredentials("22334455Y", "motos2026");
        silent.Run(silent.M.VerificaSoloLicencia);
        Assert.Equal((false, false, false, false, ""), silent.Flags);
        Assert.Empty(silent.App.Messages);
        Assert.True(silent.App.Log.Contains("HTTP/1.1 500"));

        var button = new LicenceHarness();
        button.Portal.Failing.Add("/login");
        button.PortalCredentials(LicenceHarness.ConLicencia);
        button.Run(button.M.BotonLoginFederacion);
        Assert.Equal([("Información", "No eres federado o error en la entrada de datos.")], button.App.Messages);
        Assert.Equal([("GET", "/login")], button.Portal.Calls);
        Assert.Equal((false, false, true, false, ""), button.Flags);
    }

    /// <summary>
    /// Here the form arrives but the answer to the credentials does not. LoginFederacion is cleared
    /// and no message appears, even though the portal button started the check.
    /// </summary>
    [Fact]
    public void LoginAnswerNotReceivedEndsSilentlyAndClearsThePortalButtonFlag()
    {
        var h = new LicenceHarness();
        // Failing works by path alone and would stop the GET of /login too, so a handler for the
        // POST only is registered instead. It also gives a connection failure rather than an HTTP
        // status.
        h.Web.On(r => r.Method == "POST" && r.Url == "https://portal.test/login", _ => Platform.WebResult.Failed("Connection reset"));
        h.M.EsFederado = true;
        h.PortalCredentials(LicenceHarness.ConLicencia);

        h.Run(h.M.BotonLoginFederacion);

        Assert.Equal((false, false, false, false, ""), h.Flags);
        Assert.Empty(h.App.Messages);
        Assert.Equal([("GET", "/login"), ("POST", "/login")], h.Portal.Calls);
        Assert.True(h.App.Log.Contains("Connection reset"));
    }

    /// <summary>
    /// "Estoy de alta..." is set once the login is accepted and normally replaced by the result of
    /// the licence page. When that page fails the label stays, TieneLicencia stays false, and the
    /// import and the logout go ahead.
    /// </summary>
    [Fact]
    public void LicencePageNotReceivedKeepsTheAcceptedLabelAndStillImportsAndLogsOut()
    {
        var h = new LicenceHarness();
        h.Portal.Failing.Add("/federado/inscripciones");
        h.FormCredentials(LicenceHarness.SinLicencia.User, LicenceHarness.SinLicencia.Password);

        h.Run(h.M.BotonAutoRelleno);

        Assert.Equal((true, false, false, false, "Estoy de alta..."), h.Flags);
        Assert.Equal([.. FullCheck[..3], ("GET", "/federado/datos"), ("GET", "/logout")], h.Portal.Calls);
        Assert.Equal(LicenceHarness.SinLicencia.Nombre, h.M.Nombre.Text);
    }

    /// <summary>
    /// Autorellenar is cleared by an import that handles a page, so it stays true when the data
    /// page never arrives. A page that arrives malformed does clear it, as PortalShapeTests shows.
    /// </summary>
    [Fact]
    public void DataPageNotReceivedImportsNothingLeavesAutoFillSetAndLogsOut()
    {
        var h = new LicenceHarness();
        h.Portal.Failing.Add("/federado/datos");
        h.FormCredentials(LicenceHarness.ConLicencia.User, LicenceHarness.ConLicencia.Password);
        h.M.Nombre.Text = "previo";

        h.Run(h.M.BotonAutoRelleno);

        Assert.Equal((true, true, false, true, "Con licencia federativa"), h.Flags);
        Assert.Equal("/logout", h.Portal.Calls[^1].Path);
        Assert.Null(h.Portal.Session);
        Assert.Equal("previo", h.M.Nombre.Text);
        Assert.Empty(h.App.Messages);
    }

    /// <summary>
    /// The sign-up page opens in both cases. The check that follows it depends on registrado: "NO"
    /// gives one login POST, "SI" none.
    /// </summary>
    [Theory]
    [InlineData("NO", 1)]
    [InlineData("SI", 0)]
    public void SignUpPageOpensInTheBrowserAndChecksOnlyWithoutALoggedInClient(string registrado, int logins)
    {
        var h = new LicenceHarness();
        h.M.registrado = registrado;
        h.LoginCredentials(LicenceHarness.ConLicencia.User, LicenceHarness.ConLicencia.Password);

        h.Run(h.M.AbrePaginaAltasLicencia);

        Assert.Equal(["https://portal.test/registrar"], h.App.Urls.Opened);
        Assert.Equal(logins, h.Portal.Calls.Count(c => c == ("POST", "/login")));
    }
}
