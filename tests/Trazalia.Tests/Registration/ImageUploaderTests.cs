/*
 * Checks what ImageUploader posts and how it ends, against a ScriptedWebClient that records
 * requests and plays back prepared answers. A test scripts the answer, builds the upload as a
 * chain of setters closed by Upload, then reads web.Sent for the request. Callbacks and the
 * removal of the uploader's scene object show after app.Step, which moves the frame loop on.
 * Arranca starts the whole application around the same client, so web.Sent is not reserved for
 * uploads and the checks filter it.
 */
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia.Tests.Registration;

public class ImageUploaderTests
{
    private const string Url = "https://backend.test/QNTR/subeimagen.php";

    private static (TestApp App, ScriptedWebClient Web) Arranca()
    {
        var web = new ScriptedWebClient();
        var app = Formulario.Arranca(web);
        return (app, web);
    }

    /// <summary>
    /// Single throws on no match as well as on two, so this also asserts that exactly one request
    /// went to Url.
    /// </summary>
    private static SentRequest Subida(ScriptedWebClient web) => web.Sent.Single(r => r.Url == Url);

    [Fact]
    public void WithOnlyAddressImageAndFieldItPostsAPngNamedByDefault()
    {
        var (app, web) = Arranca();
        web.On("subeimagen", "ok");
        var imagen = Picture.Solid(3, 2, 1, 2, 3);

        // No file name or type is set here, so the defaults apply. The request is read without a
        // Step, which means Upload must send it during the call itself.
        ImageUploader.Initialize().SetUrl(Url).SetTexture(imagen).SetFieldName("file").Upload();

        var r = Subida(web);
        Assert.Equal(("file", "defaultImageName.png", "image/png"), (r.FileField, r.FileName, r.FileContentType));
        Assert.Equal(app.Codec.EncodePng(imagen), r.FileContent);
    }

    [Fact]
    public void AJpegCarriesItsNameWithJpgAndTheImageJpgTypeAtQuality75()
    {
        var (app, web) = Arranca();
        web.On("subeimagen", "ok");
        var imagen = Picture.Solid(3, 2, 1, 2, 3);

        ImageUploader.Initialize().SetUrl(Url).SetTexture(imagen).SetFieldName("file").SetFileName("dni1_87654321X").SetType(ImageType.JPG).Upload();

        var r = Subida(web);
        // The extension comes from the type, not from the caller: "dni1_87654321X" goes out as
        // "dni1_87654321X.jpg".
        Assert.Equal(("dni1_87654321X.jpg", "image/jpg"), (r.FileName, r.FileContentType));
        Assert.Equal(app.Codec.EncodeJpeg(imagen, 75), r.FileContent);
    }

    /// <summary>
    /// Both callbacks write to one list, so the comparison with a single entry proves that the
    /// other one stayed silent. On status 500 the error text is the status line and the body "fallo
    /// interno" is not passed on.
    /// </summary>
    [Theory]
    [InlineData(200, "guardado", "completo:guardado")]
    [InlineData(500, "fallo interno", "error:HTTP/1.1 500 Error")]
    public void OneCallbackRunsAndThenTheUploaderIsGone(int status, string body, string esperado)
    {
        var (app, web) = Arranca();
        web.On("subeimagen", body, status: status);
        var avisos = new List<string>();

        ImageUploader.Initialize().SetUrl(Url).SetTexture(Picture.Solid(2, 2, 0, 0, 0)).SetFieldName("file")
            .OnError(e => avisos.Add("error:" + e)).OnComplete(t => avisos.Add("completo:" + t)).Upload();
        // The uploader lives as a scene object while its answer is pending; the next Step delivers
        // the answer and removes it.
        Assert.NotNull(app.Scene.Find("ImageUploader"));
        app.Step();

        Assert.Equal([esperado], avisos);
        Assert.Null(app.Scene.Find("ImageUploader"));
    }

    [Fact]
    public void AConnectionFailureGoesToTheErrorCallbackWithItsDescription()
    {
        // No answer is scripted for this host, and the client reports that as a failed connection
        // instead of an HTTP status.
        var (app, _) = Arranca();
        string? error = null;
        ImageUploader.Initialize().SetUrl("https://nadie.test/x").SetTexture(Picture.Solid(2, 2, 0, 0, 0)).SetFieldName("file")
            .OnError(e => error = e).Upload();
        app.Step();
        Assert.Equal("Cannot resolve destination host", error);
    }

    [Fact]
    public void ASecondUploadAbandonsTheFirstRequest()
    {
        // Hold keeps answers back until Release, so the first request is still pending when the
        // second Upload starts. Both are sent, yet the completion callback must run once.
        var web = new ScriptedWebClient { Hold = true };
        var app = Formulario.Arranca(web);
        web.On("subeimagen", "ok");
        var completados = 0;
        var uploader = ImageUploader.Initialize().SetUrl(Url).SetTexture(Picture.Solid(2, 2, 0, 0, 0)).SetFieldName("file")
            .OnComplete(_ => completados++);

        uploader.Upload();
        uploader.Upload();
        web.Release();
        app.Step(2);

        Assert.Equal(2, web.Sent.Count(r => r.Url == Url));
        Assert.Equal(1, completados);
    }

    [Fact]
    public void AMissingAddressIsLoggedAsAnErrorAndNothingIsSent()
    {
        var (app, web) = Arranca();
        ImageUploader.Initialize().SetTexture(Picture.Solid(2, 2, 0, 0, 0)).SetFieldName("file").Upload();
        app.Step();

        Assert.Contains((LogLevel.Error, "Url is not assigned, use SetUrl( url ) to set it. "), app.Log.Lines);
        // Requests of the application itself may be in the list, so the check looks for one that
        // carries a file.
        Assert.DoesNotContain(web.Sent, r => r.FileName is not null);
        Assert.Null(app.Scene.Find("ImageUploader"));
    }

    [Fact]
    public void TheDemonstrationComponentRunsItsTwoUploads()
    {
        var (app, web) = Arranca();
        web.On("demo.test", "recibido");
        var o = app.Scene.CreateObject("Demo");
        var a = o.Add<ImageView>();
        a.Picture = Picture.Solid(2, 2, 9, 9, 9);
        var b = o.Add<ImageView>();
        b.Picture = Picture.Solid(2, 2, 8, 8, 8);
        var test = o.Add<Test>();
        // The fields are filled after Add, so the component must not read them before the first
        // frame.
        test.imageSprite = a;
        test.imageSprite2 = b;
        test.serverUrl = "https://demo.test/subir";
        app.Step(2);

        var subidas = web.Sent.Where(r => r.Url == "https://demo.test/subir").Select(r => (r.FileField, r.FileName, r.FileContentType));
        Assert.Equal([("file", "warrior.jpg", "image/jpg"), ("file", "defaultImageName.png", "image/png")], subidas);
        Assert.True(app.Log.Contains("recibido"));
    }
}
