/*
 * Checks how a portal data page becomes values in the sign-up form. PortalPages.DataPage lays a
 * PortalMember out in numbered "value=" and "selected value" pieces, the application cuts them out
 * again, and the expected values are read from that same member. The import has two entries: the
 * portal button, which also copies the credentials to the login inputs and opens the form, and
 * auto-fill, which leaves the login inputs and the current panel alone. The telephones need most
 * care, because their piece numbers depend on whether the member has a licence.
 */
namespace Trazalia.Tests;

public class LicenceImportTests
{
    [Fact]
    public void PortalButtonImportFillsTheFormCopiesTheCredentialsAndOpensTheForm()
    {
        var h = new LicenceHarness();
        var m = LicenceHarness.ConLicencia;
        h.PortalCredentials(m);
        // Raised first so that finding it down later shows the import lowers it.
        h.M.PanelOscuro.SetActive(true);

        h.Run(h.M.BotonLoginFederacion);
        h.App.Advance(2);

        // The page holds no password, so both password inputs must come from what the user typed.
        // The page pads the name with spaces and writes the postcode as " 46023 | València", so
        // equality also proves the trimming and the cut at the bar.
        Assert.Equal(
            [m.Nombre, m.User, m.FechaNac, m.SIP, m.Via, m.NumVia, m.Piso, m.Puerta, m.Movil, m.Email, m.Telefono, m.Password, m.Password, m.CPostal],
            [h.M.Nombre.Text, h.M.DNI.Text, h.M.FechaNac.Text, h.M.SIP.Text, h.M.Via.Text, h.M.NumVia.Text, h.M.Piso.Text, h.M.Puerta.Text,
                h.M.Movil.Text, h.M.Email.Text, h.M.Telefono.Text, h.M.Password.Text, h.M.Password2.Text, h.M.CPostal.Text]);
        Assert.Equal("Avenida", h.M.Tipovia.CaptionText);
        Assert.Equal("Valencia/València", h.M.Provincia.CaptionText);
        Assert.Equal((m.User, m.Password), (h.M.DNILogin.Text, h.M.PasswordLogin.Text));
        Assert.Equal([("Información del federado importada",
            "Por favor, revise todos los campos antes de enviar. Luego pulse el botón de entrada al sistema.")], h.App.Messages);
        Assert.True(h.M.PanelNuevaAlta.ActiveSelf);
        Assert.False(h.M.PanelInicial.ActiveSelf);
        Assert.False(h.M.PanelOscuro.ActiveSelf);
        Assert.Equal((true, true, false, false, "Con licencia federativa"), h.Flags);
        Assert.Equal(("GET", "/logout"), h.Portal.Calls[^1]);
        // For a member with a licence the telephones start at piece 2392, so the mobile is piece
        // 2393.
        Assert.True(h.App.Log.Contains("2393 \"" + m.Movil + "\">"));
    }

    /// <summary>
    /// Without a licence the page has 1259 pieces and the telephone, mobile and e-mail are pieces
    /// 1256 to 1258. A licensed page holds decoy values at those numbers, so reading the wrong
    /// layout shows up in one test or the other.
    /// </summary>
    [Fact]
    public void AutoFillImportOfAMemberWithoutLicenceTakesThePhonesFromTheShorterPageAndStaysPut()
    {
        var h = new LicenceHarness();
        var m = LicenceHarness.SinLicencia;
        h.FormCredentials(m.User, m.Password);
        // These values must survive, since only the portal button copies credentials into the
        // login inputs.
        h.LoginCredentials("login-previo", "clave-previa");

        h.Run(h.M.BotonAutoRelleno);
        h.App.Advance(2);

        Assert.Equal((m.Telefono, m.Movil, m.Email), (h.M.Telefono.Text, h.M.Movil.Text, h.M.Email.Text));
        Assert.Equal((m.Nombre, m.Via, "Calle", "Castellón/Castellò"),
            (h.M.Nombre.Text, h.M.Via.Text, h.M.Tipovia.CaptionText, h.M.Provincia.CaptionText));
        Assert.Equal([("Información del federado importada", "Por favor, revise todos los campos antes de enviar.")], h.App.Messages);
        Assert.Equal(("login-previo", "clave-previa"), (h.M.DNILogin.Text, h.M.PasswordLogin.Text));
        Assert.True(h.M.PanelInicial.ActiveSelf);
        Assert.False(h.M.PanelNuevaAlta.ActiveSelf);
        Assert.Equal((true, false, false, false, "Sin licencia federativa"), h.Flags);
    }

    /// <summary>
    /// The portal sends one name, such as "Alacant", while the catalogue holds "Alicante/Alacant".
    /// "Girona" and "Glorieta" match nothing and fall back to Albacete, the first province of the
    /// harness's catalogue, and to Calle.
    /// </summary>
    [Theory]
    [InlineData("València", "Valencia/València", "Avenida", "Avenida")]
    [InlineData("Alacant", "Alicante/Alacant", "Plaza", "Plaza")]
    [InlineData("Castellò", "Castellón/Castellò", "Calle", "Calle")]
    [InlineData("Madrid", "Madrid", "Ronda", "Ronda")]
    [InlineData("Girona", "Albacete", "Glorieta", "Calle")]
    public void ImportSelectsProvinceAndStreetTypeByExactTextAndClampsWhenNoneMatches(
        string portalProvince, string caption, string portalStreetType, string streetCaption)
    {
        var h = new LicenceHarness();
        // The new User matters: the portal takes the first member whose user and password match,
        // so keeping the old one would serve ConLicencia's own page.
        var m = LicenceHarness.ConLicencia with { User = "44556677A", Provincia = portalProvince, Tipovia = portalStreetType };
        h.Portal.Add(m);
        // Both lists start away from their first entry, so the fallback has to be an actual change
        // of selection.
        h.M.Provincia.Value = 3;
        h.M.Tipovia.Value = 4;
        h.FormCredentials(m.User, m.Password);

        h.Run(h.M.BotonAutoRelleno);

        Assert.Equal(caption, h.M.Provincia.CaptionText);
        Assert.Equal(streetCaption, h.M.Tipovia.CaptionText);
    }

    /// <summary>
    /// Pieces count from 0, so 1258 pieces end at number 1257, the mobile. The inputs are filled in
    /// the order mobile, e-mail, telephone and filling stops at the first missing piece: with 1258
    /// the telephone, though present at 1256, keeps its old text because the e-mail at 1258 failed
    /// before it.
    /// </summary>
    [Theory]
    [InlineData(40, false, false)]
    [InlineData(1257, false, false)]
    [InlineData(1258, true, false)]
    [InlineData(1259, true, true)]
    public void ShortDataPageKeepsThePhonesItCannotSupplyAndTheOnesAfterAFailure(int pieces, bool movil, bool emailAndPhone)
    {
        var h = new LicenceHarness();
        var m = LicenceHarness.SinLicencia;
        h.Portal.Pages["/federado/datos"] = PortalPages.DataPage(m, pieces);
        h.M.Movil.Text = "previo-movil";
        h.M.Email.Text = "previo-email";
        h.M.Telefono.Text = "previo-fijo";
        h.FormCredentials(m.User, m.Password);

        h.Run(h.M.BotonAutoRelleno);

        Assert.Equal(movil ? m.Movil : "previo-movil", h.M.Movil.Text);
        Assert.Equal(emailAndPhone ? m.Email : "previo-email", h.M.Email.Text);
        Assert.Equal(emailAndPhone ? m.Telefono : "previo-fijo", h.M.Telefono.Text);
        // These fields come from piece 35 or lower and from the selectors, or were typed, so even
        // a page of 40 pieces supplies them.
        Assert.Equal((m.Nombre, m.FechaNac, m.SIP, m.Via, m.NumVia, m.Piso, m.Puerta, m.Password, m.CPostal),
            (h.M.Nombre.Text, h.M.FechaNac.Text, h.M.SIP.Text, h.M.Via.Text, h.M.NumVia.Text, h.M.Piso.Text, h.M.Puerta.Text,
                h.M.Password2.Text, h.M.CPostal.Text));
        Assert.Equal(("Calle", "Castellón/Castellò"), (h.M.Tipovia.CaptionText, h.M.Provincia.CaptionText));
        Assert.False(h.M.Autorellenar);
    }

    /// <summary>
    /// No login is posted here, so the credentials cannot be copied as part of sending them; the
    /// import itself must take them from the portal inputs.
    /// </summary>
    [Fact]
    public void ImportAfterAnOpenPortalSessionStillWritesTheCredentialsTyped()
    {
        var h = new LicenceHarness();
        h.Portal.Session = LicenceHarness.ConLicencia;
        h.PortalCredentials(LicenceHarness.ConLicencia);

        h.Run(h.M.BotonLoginFederacion);

        Assert.DoesNotContain(("POST", "/login"), h.Portal.Calls);
        Assert.Equal((LicenceHarness.ConLicencia.User, LicenceHarness.ConLicencia.Password), (h.M.DNI.Text, h.M.Password.Text));
        Assert.Equal((LicenceHarness.ConLicencia.User, LicenceHarness.ConLicencia.Password), (h.M.DNILogin.Text, h.M.PasswordLogin.Text));
        Assert.Equal((true, true, false, false, "Con licencia federativa"), h.Flags);
    }

    /// <summary>
    /// Goes through taps instead of direct calls, which proves that the buttons are wired to their
    /// operations.
    /// </summary>
    [Fact]
    public void TheFormsFederationButtonsRunTheirChecks()
    {
        var h = new LicenceHarness();
        h.M.PanelNuevaAlta.SetActive(true);
        h.App.Step();
        // The scroll view is three levels above the button. It is moved to its end, and a frame is
        // run, so that the buttons can be reached by a tap.
        var scroll = h.App.Find("BotonLoginFederacion").Parent!.Parent!.Parent!.Require<Platform.ScrollView>();
        scroll.ScrollTo(scroll.MaxScroll);
        h.App.Step();
        h.PortalCredentials(LicenceHarness.SinLicencia);

        h.App.Tap("BotonLoginFederacion");
        h.App.Settle();
        Assert.Equal(LicenceHarness.SinLicencia.Nombre, h.M.Nombre.Text);

        h.App.Tap("BotonAutoRelleno");
        h.App.Settle();
        // One data page for each button. The second check types nothing: it logs in with the DNI
        // and password that the first import left in the form.
        Assert.Equal(2, h.Portal.Calls.Count(c => c == ("GET", "/federado/datos")));
    }
}
