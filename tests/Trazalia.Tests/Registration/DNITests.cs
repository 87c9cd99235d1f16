/*
 * Checks Spanish identity numbers at three levels: the letter computed by CalculateDNILeter, the
 * rule CheckDNI applies for the nationality shown, and the reaction of the input when the user
 * leaves it. The selector's caption picks the rule, so tests set CaptionText before checking or
 * typing.
 */
namespace Trazalia.Tests.Registration;

public class DNITests
{
    /// <summary>
    /// 87654321 leaves 10 when divided by 23, which gives X. 22 is the last position, E, and 23
    /// wraps round to 0, giving T again.
    /// </summary>
    [Theory]
    [InlineData(87654321, "X")]
    [InlineData(11111111, "H")]
    [InlineData(0, "T")]
    [InlineData(23, "T")]
    [InlineData(22, "E")]
    public void CheckLetterIsTheNumberModulo23InTheTable(int numero, string letra) =>
        Assert.Equal(letra, menuini.CalculateDNILeter(numero));

    /// <summary>
    /// The caption "España" exactly demands eight digits and the matching capital letter; a sign in
    /// place of a digit is refused. Any other caption tried, even "ESPAÑA" or an empty one, asks
    /// only for nine characters.
    /// </summary>
    [Theory]
    [InlineData("España", "87654321X", true)]
    [InlineData("España", "11111111H", true)]
    [InlineData("España", "00000000T", true)]
    [InlineData("España", "00000023T", true)]
    [InlineData("España", "00000001T", false)]
    [InlineData("España", "87654321x", false)]
    [InlineData("España", "8765432X", false)]
    [InlineData("España", "987654321X", false)]
    [InlineData("España", "X1234567L", false)]
    [InlineData("España", "-0000023T", false)]
    [InlineData("España", "-1234567T", false)]
    [InlineData("Francia", "AB1234567", true)]
    [InlineData("", "AB1234567", true)]
    [InlineData("Francia", "AB123456", false)]
    [InlineData("Francia", "AB12345678", false)]
    [InlineData("ESPAÑA", "87654321x", true)]
    [InlineData("Espana", "X1234567L", true)]
    public void CheckDNIFollowsTheNationalityShown(string nacionalidad, string dni, bool valido)
    {
        var app = Formulario.Arranca();
        app.M.ddNacionalidad.CaptionText = nacionalidad;
        Assert.Equal(valido, app.M.CheckDNI(dni));
    }

    [Fact]
    public void LeavingTheInputWithAWrongLetterWarnsAndKeepsTheText()
    {
        var app = Formulario.Arranca();
        app.M.ddNacionalidad.CaptionText = "España";
        app.Type(app.M.DNI, "87654321A");
        Assert.Equal([("Atención", "Error en el NIF/DNI.")], app.Messages);
        Assert.Equal("87654321A", app.M.DNI.Text);
    }

    [Fact]
    public void TheInputKeepsCapitalsSoALowerCaseLetterStillChecks()
    {
        var app = Formulario.Arranca();
        // The panel is opened and stepped before typing so the input is live. CheckDNI refuses a
        // small x for "España", so the text must be capitalised before the check runs.
        app.M.PanelNuevaAlta.SetActive(true);
        app.Step();
        app.M.ddNacionalidad.CaptionText = "España";
        app.Type(app.M.DNI, "87654321x");
        Assert.Equal("87654321X", app.M.DNI.Text);
        Assert.Empty(app.Messages);
    }
}
