/*
 * Feeds the check login, licence and data pages that its text extraction cannot use, by replacing
 * them in h.Portal.Pages. A login page without a usable token ends the check before any POST,
 * while a bad data page abandons the import but still logs out. The log must name the exact
 * mismatch, so the expected texts follow the order in which the extraction reads its pieces. A
 * licence page without the notice is no mismatch and counts as a licence.
 */
namespace Trazalia.Tests;

/// <summary>Portal pages of another shape than the extraction expects never break the check.</summary>
public class PortalShapeTests
{
    /// <summary>
    /// A page without "_token" and an empty page give the same problem; "corto" has the marker but
    /// only 5 of the 40 characters. Both button flags must end false, so the next check does not
    /// inherit them.
    /// </summary>
    [Theory]
    [InlineData("<html><body>Portal en mantenimiento</body></html>", "no \"_token\"")]
    [InlineData("<form><input type=\"hidden\" name=\"_token\" value=\"corto\"></form>", "too short for the 40 token characters")]
    [InlineData("", "no \"_token\"")]
    public void LoginPageWithoutAUsableTokenEndsEarlyWithBothButtonFlagsCleared(string page, string problem)
    {
        var h = new LicenceHarness();
        h.Portal.Pages["/login"] = page;
        h.M.EsFederado = true;
        h.M.Autorellenar = true;
        h.PortalCredentials(LicenceHarness.ConLicencia);

        h.Run(h.M.BotonLoginFederacion);

        Assert.Equal((false, false, false, false, ""), h.Flags);
        Assert.Equal([("GET", "/login")], h.Portal.Calls);
        Assert.Equal([("Información", "No eres federado o error en la entrada de datos.")], h.App.Messages);
        Assert.True(h.App.Log.Contains("Portal login page did not match: " + problem));
        Assert.False(h.M.Cargando.ActiveSelf);
    }

    /// <summary>
    /// Each row damages one spot of a valid page and names the piece where extraction stops. With
    /// 30 pieces the numbers run from 0 to 29, so 32 is missing. Taking "selected " from the last
    /// selector leaves 4 of 5 pieces, so number 4 is missing. An empty page still counts as one
    /// piece, and 3 is the first number asked for.
    /// </summary>
    public static TheoryData<string, string> MalformedDataPages()
    {
        var page = PortalPages.DataPage(LicenceHarness.ConLicencia);
        return new()
        {
            { PortalPages.DataPage(LicenceHarness.ConLicencia, 30), "\"value=\" piece 32 is missing (30 pieces)" },
            { page.Replace("value=\"112\">", "value=\"112\" ", StringComparison.Ordinal), "\"value=\" piece 33 has no \">\"" },
            { page.Replace("value=\"  ", "value=\">  ", StringComparison.Ordinal), "\"value=\" piece 3 has its \">\" too early" },
            { page.Replace("name=\"s13\"><option selected ", "name=\"s13\"><option ", StringComparison.Ordinal), "\"selected value\" piece 4 is missing (4 pieces)" },
            { page.Replace("\"T\">Avenida", "\"T\"<Avenida", StringComparison.Ordinal), "\"selected value\" piece 1 has its \"<\" too early" },
            { page.Replace("València</option></select>\n<select name=\"s13\"><option selected ", "València selected ", StringComparison.Ordinal), "\"selected value\" piece 3 has no \"<\"" },
            { page.Replace(" | València", " - València", StringComparison.Ordinal), "\"selected value\" piece 4 has no \"|\"" },
            { "", "\"value=\" piece 3 is missing (1 pieces)" },
        };
    }

    /// <summary>
    /// The login and licence results stand, so EsFederado and TieneLicencia remain true; only the
    /// two button flags are cleared.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedDataPages))]
    public void DataPageOfAnotherShapeImportsNothingClearsTheFlagsAndLogsOut(string page, string problem)
    {
        var h = new LicenceHarness();
        h.Portal.Pages["/federado/datos"] = page;
        h.M.Autorellenar = true;
        h.PortalCredentials(LicenceHarness.ConLicencia);
        // Extraction has to finish before anything is written: a page that fails at a late
        // selector must leave even the name, read early, untouched.
        h.M.Nombre.Text = "previo";
        h.M.DNI.Text = "previo";

        h.Run(h.M.BotonLoginFederacion);
        // One more frame, so that a form about to open would be seen by the last assertion.
        h.App.Step();

        Assert.Equal((true, true, false, false, "Con licencia federativa"), h.Flags);
        Assert.Equal(("GET", "/logout"), h.Portal.Calls[^1]);
        Assert.Null(h.Portal.Session);
        Assert.Equal(("previo", "previo"), (h.M.Nombre.Text, h.M.DNI.Text));
        Assert.Empty(h.App.Messages);
        Assert.True(h.App.Log.Contains("Portal personal-data page did not match: " + problem));
        Assert.False(h.M.PanelNuevaAlta.ActiveSelf);
    }

    /// <summary>
    /// The check looks for the notice that there are no licences, not for proof of one. The member
    /// used has none, so the true flag comes only from the missing notice, and a one-letter page
    /// must not break the comparison.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("N")]
    public void LicencePageTooShortForTheNoticeCountsAsALicence(string page)
    {
        var h = new LicenceHarness();
        h.Portal.Pages["/federado/inscripciones"] = page;
        h.LoginCredentials(LicenceHarness.SinLicencia.User, LicenceHarness.SinLicencia.Password);

        h.Run(h.M.VerificaSoloLicencia);

        Assert.Equal((true, true, false, false, "Con licencia federativa"), h.Flags);
        Assert.Equal(("GET", "/logout"), h.Portal.Calls[^1]);
    }
}
