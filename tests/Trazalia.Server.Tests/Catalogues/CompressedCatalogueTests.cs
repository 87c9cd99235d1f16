/*
 * Checks that catalogue answers are compressed only when that is worthwhile and the client accepts
 * it. The database test fetches the same list with and without an Accept-Encoding header and
 * compares bytes, unpacking the gzip answer with Gunzip. The theory below it calls
 * Answer.AcceptsGzip directly to cover the header's weights and wildcards without a server.
 */
using System.IO.Compression;
using Microsoft.Extensions.Primitives;
using Trazalia.Server.Tests.Infrastructure;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Tests.Catalogues;

public sealed class CompressedCatalogueTests
{
    /// <summary>
    /// A long catalogue goes out in gzip to a client that asks for it, and uncompresses to the very
    /// bytes a client that does not ask gets; a short one, or a client that refuses gzip, gets it plain.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task LongCataloguesComeInGzipWhenAskedAndAreTheSameBytes(string database)
    {
        var server = await SharedServers.GetAsync(database);
        using var rider = server.Backend();
        const string municipalities = "/QNTR/poblaciones.php?accion=leemunicipios&cual=Valencia%2FVal%C3%A8ncia";

        var plain = await rider.GetAsync(municipalities);
        var gzipped = await rider.SendAsync(Asking(HttpMethod.Get, municipalities, "gzip, deflate, br"));
        // The two bytes that open any gzip stream; seeing them also shows that the rider does not
        // unpack replies itself.
        Assert.Equal([0x1f, 0x8b], gzipped.Bytes[..2]);
        Assert.True(gzipped.Bytes.Length * 3 < plain.Bytes.Length);
        Assert.Equal(plain.Bytes, Gunzip(gzipped.Bytes));
        Assert.Equal("application/json; charset=utf-8", gzipped.ContentType);
        Assert.Equal("Accept-Encoding", gzipped.Headers["Vary"]);
        // The plain answer needs Vary too, or a shared cache could hand it to clients asking for
        // gzip, or the reverse.
        Assert.Equal("Accept-Encoding", plain.Headers["Vary"]);

        var circuits = await rider.PostAsync("/QNTR/subesegurodatos.php", ("accion", "listacircuitos"));
        var circuitsAsked = Asking(HttpMethod.Post, "/QNTR/subesegurodatos.php", "gzip");
        circuitsAsked.Content = new FormUrlEncodedContent([new("accion", "listacircuitos")]);
        var circuitsGzipped = (await rider.SendAsync(circuitsAsked)).Bytes;
        // Compression starts at 1024 bytes, and the circuit list may fall on either side, so the
        // expected form follows its plain length.
        Assert.Equal(circuits.Bytes, circuits.Bytes.Length >= 1024 ? Gunzip(circuitsGzipped) : circuitsGzipped);

        // A weight of zero refuses gzip, and although br is accepted the answer comes plain.
        var refused = await rider.SendAsync(Asking(HttpMethod.Get, municipalities, "br, gzip;q=0"));
        Assert.Equal(plain.Bytes, refused.Bytes);

        // No province has this exact name, so the answer is the two bytes "[]", far too short to
        // compress.
        const string shortList = "/QNTR/poblaciones.php?accion=leemunicipios&cual=Valencia";
        Assert.Equal((await rider.GetAsync(shortList)).Bytes, (await rider.SendAsync(Asking(HttpMethod.Get, shortList, "gzip"))).Bytes);
    }

    /// <summary>
    /// An entry naming gzip wins over the wildcard, so "gzip;q=0, *" is a refusal; the wildcard
    /// decides only when gzip is not named, and an empty header means no.
    /// </summary>
    [Theory]
    [InlineData("gzip", true)]
    [InlineData("gzip, deflate, br", true)]
    [InlineData("GZIP;q=0.5", true)]
    [InlineData("*", true)]
    [InlineData("br;q=1, gzip;q=0", false)]
    [InlineData("gzip;q=0, *", false)]
    [InlineData("*;q=0", false)]
    [InlineData("identity", false)]
    [InlineData("", false)]
    public void AcceptEncodingIsReadWithItsWeights(string header, bool gzip) =>
        Assert.Equal(gzip, Answer.AcceptsGzip(new StringValues(header)));

    private static HttpRequestMessage Asking(HttpMethod method, string path, string acceptEncoding)
    {
        var request = new HttpRequestMessage(method, path);
        // Added without validation so that the header reaches the server as the test wrote it.
        request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        return request;
    }

    private static byte[] Gunzip(byte[] bytes)
    {
        using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gzip.CopyTo(plain);
        return plain.ToArray();
    }
}
