using System.Net;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Photos;

public sealed class PhotoTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task NewRidersPhotosBelongToTheAccountWhicheverArrivesFirst(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var nif = Nifs.New();
        var front = Pictures.Jpeg();
        var back = Pictures.Png();
        using (var registering = server.Backend())
        {
            await registering.GetAsync("/QNTR/gestioncompras.php?accion=leemodalidades");
            Assert.Contains("__OK__", (await registering.UploadAsync($"dni1_{nif}.jpg", front)).Body);
            Assert.Contains("OK", (await registering.RegisterAsync(nif)).Body);
            Assert.Contains("__OK__", (await registering.UploadAsync($"dni2_{nif}.jpg", back)).Body);
        }

        using var rider = server.Backend();
        await rider.LogInAsync(nif);
        var first = await rider.GetAsync($"/QNTR/uploads/dni1_{nif}.jpg");
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(front, first.Bytes);
        Assert.Equal("image/jpeg", first.ContentType);
        Assert.Equal(back, (await rider.GetAsync($"/QNTR/uploads/dni2_{nif}.jpg")).Bytes);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task PhotosAreReadAndReplacedOnlyFromTheClientsSession(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var nif = Nifs.New();
        using (var registering = server.Backend())
        {
            await registering.RegisterAsync(nif);
            await registering.UploadAsync($"dni1_{nif}.jpg", Pictures.Jpeg());
        }

        using var stranger = server.Backend();
        Assert.Equal(HttpStatusCode.Forbidden, (await stranger.GetAsync($"/QNTR/uploads/dni1_{nif}.jpg")).Status);
        Assert.Contains("__FAIL__", (await stranger.UploadAsync($"dni1_{nif}.jpg", Pictures.Png())).Body);
        await stranger.LogInAsync(Demo.LicensedMember);
        Assert.Equal(HttpStatusCode.Forbidden, (await stranger.GetAsync($"/QNTR/uploads/dni1_{nif}.jpg")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await stranger.GetAsync("/QNTR/uploads/..%2Fdni1_12345678Z.jpg")).Status);

        using var rider = server.Backend();
        await rider.LogInAsync(nif);
        Assert.Equal(Pictures.Jpeg(), (await rider.GetAsync($"/QNTR/uploads/dni1_{nif}.jpg")).Bytes);
        Assert.Equal(HttpStatusCode.NotFound, (await rider.GetAsync($"/QNTR/uploads/dni2_{nif}.jpg")).Status);
    }

    public static TheoryData<string, string> RefusedUploads => new()
    {
        { "../dni1_{0}.jpg", "jpeg" },
        { "dni1_{0}.jpg/../x", "jpeg" },
        { "dni1_..%2F{0}.jpg", "jpeg" },
        { "dni3_{0}.jpg", "jpeg" },
        { "dni1_{0}.png", "jpeg" },
        { "dni1_{0}.jpg", "text" },
        { "dni1_{0}.jpg", "truncated" },
        { "dni1_{0}.jpg", "empty" },
        { "dni1_{0}.jpg", "huge" },
    };

    [Theory, MemberData(nameof(RefusedUploads))]
    public async Task BadNamesAndNonPicturesAreRefusedAndNotStored(string namePattern, string content)
    {
        var server = await SharedServers.GetAsync(Database.Sqlite);
        var nif = Nifs.New();
        using var rider = server.Backend();
        await rider.RegisterAsync(nif);
        byte[] bytes = content switch
        {
            "text" => "<?php echo 'hola'; ?>"u8.ToArray(),
            "truncated" => Pictures.Jpeg()[..40],
            "empty" => [],
            "huge" => [.. Pictures.Jpeg(), .. new byte[6 * 1024 * 1024]],
            _ => Pictures.Jpeg(),
        };

        try
        {
            var reply = await rider.UploadAsync(string.Format(namePattern, nif), bytes);
            Assert.NotEqual(HttpStatusCode.InternalServerError, reply.Status);
            Assert.True(reply.Status != HttpStatusCode.OK || reply.Body.StartsWith("__FAIL__"), reply.Body);
        }
        catch (HttpRequestException) when (content == "huge")
        {
            // The server answers and closes before taking a body over the limit.
        }

        Assert.Equal(HttpStatusCode.NotFound, (await rider.GetAsync($"/QNTR/uploads/dni1_{nif}.jpg")).Status);
    }
}
