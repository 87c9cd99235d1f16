/*
 * Checks the exact addresses that menuini asks to open for its document links, text message,
 * e-mail and telephone call. Each test builds its own TestApp, steps it once before calling the
 * operation, and reads the recorded addresses from app.Urls.Opened in the order they were opened.
 */
namespace Trazalia.Tests;

public class EnlacesTests
{
    [Theory]
    [InlineData("DescargarPoliza", "https://backend.test/descargas/polizatrazalia.pdf")]
    [InlineData("DescargarCentrosConcertados", "https://backend.test/descargas/polizatrazalia.pdf")]
    [InlineData("DescargarParteAccidente", "https://backend.test/descargas/parte_accidente.pdf")]
    [InlineData("AyudaTrazalia", "https://backend.test/ayuda.html")]
    [InlineData("ZonaPrivadaFederacion", "https://portal.test/login")]
    [InlineData("AbrePaginaPoliticaPrivacidad", "https://web.test/politica-de-privacidad/")]
    public void LinksOpenTheirFixedAddresses(string operation, string address)
    {
        var app = new TestApp();
        app.Step();
        // The operation is found by its name at run time, so it must stay public and without
        // parameters; renaming it breaks this test when it runs, not when it compiles.
        typeof(menuini).GetMethod(operation)!.Invoke(app.M, null);
        Assert.Equal(address, app.Urls.Opened.Single());
    }

    [Fact]
    public void SmsAndEmailUseTheFormAndEncodeOnlyTheMessages()
    {
        var app = new TestApp();
        app.Step();
        app.M.Movil.Text = "600 111 222";
        app.M.Email.Text = "ana+motos@correo.es";
        app.M.EnviaSMS();
        app.M.EnviaEmail();
        // The number and the e-mail address go in as typed, spaces and plus sign included, while
        // subject and body are percent-encoded as UTF-8, so "í" becomes %C3%AD.
        Assert.Equal("sms:600 111 222?body=Escriba%20aqu%C3%AD%20su%20mensaje", app.Urls.Opened[0]);
        Assert.Equal("mailto:ana+motos@correo.es?subject=Email%20desde%20Trazalia&body=Escriba%20aqu%C3%AD%20su%20mensaje", app.Urls.Opened[1]);
        Assert.True(app.Log.Contains(app.Urls.Opened[1]));
    }

    [Fact]
    public void TelephoneKeepsSpacesAndAnEmptyNumberStillOpens()
    {
        var app = new TestApp();
        app.Step();
        app.M.MarcaTelefono();
        app.M.cirTelefono.Text = "961 234 567";
        app.M.MarcaTelefono();
        Assert.Equal(["tel://", "tel://961 234 567"], app.Urls.Opened);
    }
}
