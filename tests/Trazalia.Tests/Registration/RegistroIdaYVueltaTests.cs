/*
 * Runs registration and login end to end over real HTTP, with the Skia codec and a temporary data
 * folder. InitializeAsync starts the local services, and Aplicacion then builds an application
 * pointed at their addresses. The test registers a rider and two photos with one application, and
 * logs in with a second that shares nothing with the first but the services. What the second one
 * shows must therefore have been stored and sent back. RunUntil waits for real answers, while
 * Advance moves the frame clock.
 */
using Trazalia.Desktop.Imaging;
using Trazalia.Desktop.Net;
using Trazalia.Platform;
using Trazalia.Server;

namespace Trazalia.Tests.Registration;

/// <summary>A new rider registers with two gallery photos against the real local services, then
/// logs in on a fresh application and gets the profile and both photos back.</summary>
public sealed class RegistroIdaYVueltaTests : IAsyncLifetime
{
    /// <summary>
    /// The Guid gives each test instance its own folder, so data of an earlier run cannot answer
    /// the login.
    /// </summary>
    private readonly string carpeta = Path.Combine(Path.GetTempPath(), "trazalia-registro-" + Guid.NewGuid().ToString("N"));
    private LocalServices servicios = null!;

    /// <summary>
    /// Port 0 lets the system choose a free port. The real addresses are known only once the
    /// services have started, which is why Aplicacion must not be called earlier.
    /// </summary>
    public async Task InitializeAsync() =>
        servicios = await LocalServices.StartAsync(new LocalServicesOptions { BackendPort = 0, PortalPort = 0, MedicalPort = 0, DataFolder = carpeta });

    public async Task DisposeAsync()
    {
        // The services stop first because they keep files in this folder open.
        await servicios.DisposeAsync();
        try
        {
            Directory.Delete(carpeta, true);
        }
        catch (IOException)
        {
            // The database may still be closing; the temporary folder is left to the system.
        }
    }

    /// <summary>
    /// The trailing slash is cut from the addresses so that a path joined with its own slash does
    /// not give a double one.
    /// </summary>
    private TestApp Aplicacion() => new(
        new DesktopWebClient(new RecordingLog()),
        settings: new BackendSettings
        {
            BackendUrl = servicios.BackendUrl.ToString().TrimEnd('/'),
            PortalUrl = servicios.PortalUrl.ToString().TrimEnd('/'),
            WebsiteUrl = servicios.PortalUrl.ToString().TrimEnd('/'),
            MedicalUrl = servicios.MedicalUrl.ToString().TrimEnd('/'),
        },
        codec: new SkiaImageCodec());

    private static void EsperaCatalogos(TestApp app) =>
        app.RunUntil(() => app.M.ddNacionalidad.CaptionText == "España" && app.M.Poblacion.Options.Count > 0 && !app.M.Cargando.ActiveSelf);

    [Fact]
    public void RegisterWithPhotosThenLogInAndGetEverythingBack()
    {
        var alta = Aplicacion();
        EsperaCatalogos(alta);
        var m = alta.M;
        var provincia = m.Provincia.Options.First(p => p.StartsWith("Valencia", StringComparison.Ordinal));
        // The list of the previous province also has options and a valid caption, so a change from
        // this caption is what tells that the new list has arrived.
        var antes = m.Poblacion.CaptionText;
        m.Provincia.Value = menuini.IndiceDe(m.Provincia, provincia);
        alta.RunUntil(() => !alta.M.Cargando.ActiveSelf && m.Poblacion.Options.Count > 1 && m.Poblacion.Options.Contains(m.Poblacion.CaptionText) && m.Poblacion.CaptionText != antes);
        // Takes the second municipality, not the one shown by default, so that getting it back
        // proves it was stored. The non-zero choices for Sexo and Tipovia below serve the same
        // end.
        m.Poblacion.Value = 1;
        var municipio = m.Poblacion.CaptionText;

        m.DNI.Text = "23456789D";
        m.Nombre.Text = "Marta Ruiz Ferrer";
        m.FechaNac.Text = "14/03/1991";
        m.Sexo.Value = 1;
        m.SIP.Text = "SIP998877";
        m.Tipovia.Value = 2;
        m.Via.Text = "Mayor";
        m.NumVia.Text = "7";
        m.Piso.Text = "1";
        m.Puerta.Text = "A";
        m.CPostal.Text = "46400";
        m.Telefono.Text = "961112233";
        m.Movil.Text = "611223344";
        m.Email.Text = "marta@correo.es";
        m.Password.Text = "moto2026";
        m.Password2.Text = "moto2026";

        var fotos = m.PanelFotos.Require<almacena_foto>();
        // The front is red and the back blue, so that swapped photos would be noticed at the end.
        alta.Files.Pictures["/fotos/anverso.jpg"] = Picture.Solid(64, 40, 200, 40, 40);
        alta.Files.Pictures["/fotos/reverso.jpg"] = Picture.Solid(64, 40, 40, 40, 200);
        fotos.ObtieneFotoGaleria(0);
        // Calls the callback of the latest gallery request with a path, as if the rider had picked
        // that picture.
        alta.Gallery.Picks[^1]("/fotos/anverso.jpg");
        fotos.ObtieneFotoGaleria(1);
        alta.Gallery.Picks[^1]("/fotos/reverso.jpg");

        m.GrabaEnLaNube();
        // The uploader's object leaves the scene when its request ends. Waiting for that as well
        // as for the message ensures the photos have been sent before the second application asks
        // for them.
        alta.RunUntil(() => alta.Messages.Count > 0 && alta.Scene.Find("ImageUploader") is null);
        Assert.Equal([("Información", "Alta o modificación realizada con éxito.")], alta.Messages);
        Assert.Equal("SI", m.registrado);
        Assert.DoesNotContain("Enviando", m.InfoEnvio.Text, StringComparison.Ordinal);

        var entrada = Aplicacion();
        EsperaCatalogos(entrada);
        var e = entrada.M;
        e.DNILogin.Text = "23456789D";
        e.PasswordLogin.Text = "moto2026";
        e.BotonLogin();
        // The profile selects its municipality 5 s after it loads, a time in which the province's
        // list arrives from a real server; here the answers are awaited with the frame clock
        // standing still, so a slow answer cannot come after that selection.
        entrada.RunUntil(() => !ReferenceEquals(e.Resultado1.Picture, e.TexturaVacia) && !ReferenceEquals(e.Resultado2.Picture, e.TexturaVacia)
            && e.Poblacion.Options.Contains(municipio), dt: 0);
        // Passes the 5 s delay with the municipality list already in place, so the selection can
        // find its entry.
        entrada.Advance(5.5f);
        entrada.RunUntil(() => !e.Cargando.ActiveSelf);

        Assert.Equal(("23456789D", "Marta Ruiz Ferrer", "14/03/1991", "SIP998877"), (e.DNI.Text, e.Nombre.Text, e.FechaNac.Text, e.SIP.Text));
        Assert.Equal(("Mayor", "7", "1", "A", "46400"), (e.Via.Text, e.NumVia.Text, e.Piso.Text, e.Puerta.Text, e.CPostal.Text));
        Assert.Equal(("961112233", "611223344", "marta@correo.es"), (e.Telefono.Text, e.Movil.Text, e.Email.Text));
        Assert.Equal((m.Sexo.CaptionText, m.Tipovia.CaptionText), (e.Sexo.CaptionText, e.Tipovia.CaptionText));
        Assert.Equal(("moto2026", "moto2026"), (e.Password.Text, e.Password2.Text));
        Assert.Equal("España", e.ddNacionalidad.CaptionText);
        Assert.Equal(provincia, e.Provincia.CaptionText);
        // Caption and index are compared together because the caption can show a municipality that
        // is not the selected option.
        Assert.Equal((municipio, 1), (e.Poblacion.CaptionText, e.Poblacion.Value));
        AssertColor(e.Resultado1.Picture!, 200, 40, 40);
        AssertColor(e.Resultado2.Picture!, 40, 40, 200);
    }

    /// <summary>A JPEG comes back close to the colour it was taken with.</summary>
    private static void AssertColor(Picture p, byte r, byte g, byte b)
    {
        Assert.Equal((64, 40), (p.Width, p.Height));
        // Offset of the middle pixel at four bytes a pixel, red, green and blue first: for 64 x 40
        // it is (20 * 64 + 32) * 4 = 5248.
        var centro = ((p.Height / 2) * p.Width + p.Width / 2) * 4;
        // The bounds are computed as int, so they cannot wrap around the byte range. A red of 200
        // may come back as 192 to 208.
        Assert.InRange(p.Pixels[centro], r - 8, r + 8);
        Assert.InRange(p.Pixels[centro + 1], g - 8, g + 8);
        Assert.InRange(p.Pixels[centro + 2], b - 8, b + 8);
    }
}
