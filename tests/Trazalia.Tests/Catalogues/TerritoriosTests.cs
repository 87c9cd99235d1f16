/*
 * Covers the province, municipality and nationality selectors and the purchase day that their
 * reads reset. WithCatalogues scripts the three reads, fixes the clock and steps the app until the
 * selectors are filled. The provinces come first and the one selected decides which municipalities
 * are requested, so changing it by UserSelect starts another read. Tests that need a failed, held
 * or late answer build the client themselves or add a rule afterwards.
 */
namespace Trazalia.Tests;

public class TerritoriosTests
{
    private static TestApp WithCatalogues(string provincias, string naciones, Func<SentRequest, string>? municipios = null)
    {
        var web = new ScriptedWebClient();
        web.On("leeprovincias", provincias);
        web.On("leenaciones", naciones);
        // The function runs for each municipality request, so a test can give a different list
        // each time; without one, the same two towns answer for any province.
        web.On(r => r.Url.Contains("leemunicipios", StringComparison.Ordinal),
            r => ScriptedWebClient.Answer(municipios?.Invoke(r) ?? """[{"municipio":"Alzira"},{"municipio":"Cullera"}]"""));
        var app = new TestApp(web, new DateTime(2026, 12, 18, 10, 0, 0));
        app.Step(3);
        return app;
    }

    [Fact]
    public void ProvincesAreDecodedAndTheFirstOnesMunicipalitiesAreRequested()
    {
        var app = WithCatalogues("""[{"provincia":"Valencia%2FVal%C3%A8ncia"},{"provincia":"Castell%C3%B3n%2FCastell%C3%B2"}]""", "[]");
        var m = app.M;
        Assert.Equal(["Valencia/València", "Castellón/Castellò"], m.Provincias.Options);
        Assert.Equal("Valencia/València", m.Provincias.CaptionText);
        // Both names must lead to one selector, so that code using either sees the same choice.
        Assert.Same(m.Provincias, m.Provincia);
        var request = app.Script.Requests("leemunicipios").Single();
        // The name shown is decoded, so it has to be encoded again for the query: the slash goes
        // back to %2F and è to %C3%A8.
        Assert.EndsWith("&cual=Valencia%2FVal%C3%A8ncia", request.Url);
        Assert.Equal(["Alzira", "Cullera"], m.Poblacion.Options);
        Assert.Equal("Alzira", m.Poblacion.CaptionText);
    }

    [Fact]
    public void NationalitiesSelectEspanaAndPlusReadsAsBlank()
    {
        var app = WithCatalogues("[]", """[{"nombre":"Alemania"},{"nombre":"Costa+de+Marfil"},{"nombre":"Espa%C3%B1a"}]""");
        Assert.Equal("Costa de Marfil", app.M.ddNacionalidad.Options[1]);
        // España is third in the answer, so index 2 shows it was picked by name and not by
        // position.
        Assert.Equal(2, app.M.ddNacionalidad.Value);
        Assert.Equal("España", app.M.ddNacionalidad.CaptionText);
    }

    [Fact]
    public void NationalitiesWithoutEspanaKeepTheFirst()
    {
        var app = WithCatalogues("[]", """[{"nombre":"Alemania"},{"nombre":"Francia"}]""");
        Assert.Equal(0, app.M.ddNacionalidad.Value);
        Assert.Equal("Alemania", app.M.ddNacionalidad.CaptionText);
    }

    /// <summary>
    /// The last case is valid JSON but an object, not an array, and must be treated like no list at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("esto no es JSON")]
    [InlineData("""{"provincia":"Alicante"}""")]
    public void EmptyOrNonListAnswersLeaveTheSelectorEmpty(string answer)
    {
        var app = WithCatalogues(answer, answer);
        Assert.Empty(app.M.Provincias.Options);
        Assert.Equal("", app.M.Provincias.CaptionText);
        Assert.Empty(app.M.ddNacionalidad.Options);
    }

    [Fact]
    public void ChangingProvinceReloadsMunicipalitiesKeepsIndexAndResetsTheDay()
    {
        // One list per request: first M0 to M8, then two towns. A third request would find the
        // queue empty and throw.
        var lists = new Queue<string>([
            string.Join(",", Enumerable.Range(0, 9).Select(i => $$"""{"municipio":"M{{i}}"}""")),
            """{"municipio":"Elche"},{"municipio":"Elda"}""",
        ]);
        var app = WithCatalogues("""[{"provincia":"Valencia"},{"provincia":"Alicante"}]""", "[]", _ => "[" + lists.Dequeue() + "]");
        var m = app.M;
        m.Poblacion.UserSelect(7);
        m.DiaCompra.Text = "25/12/2026";
        m.Provincias.UserSelect(1);
        app.Step(2);
        Assert.Equal(["Elche", "Elda"], m.Poblacion.Options);
        Assert.Equal("Elche", m.Poblacion.CaptionText);
        // The index stays at 7 although the new list has only two entries, while the caption falls
        // back to the first. Code that indexes Options by Value must allow for this.
        Assert.Equal(7, m.Poblacion.Value);
        // The day typed above is replaced by the clock's current day when the province changes.
        Assert.Equal("18/12/2026", m.DiaCompra.Text);
    }

    [Theory]
    [InlineData(503, "[]", new[] { "Alzira", "Cullera" }, "Alzira")]
    [InlineData(200, "[]", new string[0], "")]
    public void AnotherProvincesMunicipalitiesReplaceTheListOnlyWhenTheyArrive(int status, string answer, string[] options, string caption)
    {
        var app = WithCatalogues("""[{"provincia":"Valencia"},{"provincia":"Alicante"}]""", "[]");
        // Added after the general municipality rule, which also matches this address, and has to
        // win over it; the case that expects an empty list would fail otherwise.
        app.Script.On(r => r.Url.EndsWith("cual=Alicante", StringComparison.Ordinal), _ => ScriptedWebClient.Answer(answer, status));

        app.M.Provincias.UserSelect(1);
        app.Settle();

        // With status 503 the previous province's towns stay, whereas an empty list that does
        // arrive clears both options and caption.
        Assert.Equal(options, app.M.Poblacion.Options);
        Assert.Equal(caption, app.M.Poblacion.CaptionText);
    }

    [Fact]
    public void ProvincesArrivingPutTheirArrivalDayInThePurchaseDay()
    {
        // Municipalities go unanswered, so only the provinces can write the day.
        var web = new ScriptedWebClient { Hold = true }.On("leeprovincias", """[{"provincia":"Valencia"}]""");
        // Starts one minute before midnight and later moves the clock past it, so the day of the
        // request and the day of arrival differ.
        var app = new TestApp(web, new DateTime(2026, 12, 18, 23, 59, 0));
        app.Step();
        app.M.DiaCompra.Text = "25/12/2026";
        app.Clock.Now = new DateTime(2026, 12, 19, 0, 1, 0);

        // Hold is lifted before Release, so that requests sent in reaction to the provinces are
        // not held in turn.
        web.Hold = false;
        web.Release();
        app.Settle();

        Assert.Equal(["Valencia"], app.M.Provincias.Options);
        Assert.Equal("19/12/2026", app.M.DiaCompra.Text);
    }

    [Fact]
    public void FailedReadsLeaveListsAsTheyWereWithoutMessages()
    {
        var app = new TestApp(new ScriptedWebClient().On("poblaciones.php", "", status: 500));
        app.Step(3);
        Assert.Empty(app.M.Provincias.Options);
        Assert.Empty(app.Messages);
        Assert.False(app.M.Cargando.ActiveSelf);
        // With no province there is nothing to ask municipalities for, so no request may go out.
        Assert.Empty(app.Script.Requests("leemunicipios"));
    }
}
