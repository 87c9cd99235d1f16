/*
 * Uploads identity pictures to a test server and checks who may read or replace them, which names
 * and contents are refused, and what is kept of an accepted file. Uploads go through a Rider
 * session and are read back from the uploads path, where SizeOfJpeg and ColourAt examine the
 * returned bytes. Pictures.Jpeg comes back as 2 by 2 pixels and Pictures.Png as 1 by 1, so the
 * size tells which upload was stored. The last test also reads the Photos table and runs the sweep
 * directly.
 */
using System.Globalization;
using System.Net;
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Photos;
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
            // The front goes up before the account exists and the back after it, in one session,
            // to cover both orders of arrival.
            Assert.Contains("__OK__", (await registering.UploadAsync($"dni1_{nif}.jpg", front)).Body);
            Assert.Contains("OK", (await registering.RegisterAsync(nif)).Body);
            Assert.Contains("__OK__", (await registering.UploadAsync($"dni2_{nif}.jpg", back)).Body);
        }

        // A new session that logs in shows that the photos follow the account and not the session
        // that sent them.
        using var rider = server.Backend();
        await rider.LogInAsync(nif);
        var first = await rider.GetAsync($"/QNTR/uploads/dni1_{nif}.jpg");
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal("image/jpeg", first.ContentType);
        Assert.Equal((2, 2), Pictures.SizeOfJpeg(first.Bytes));
        // The back was sent as PNG under a .jpg name; reading it with SizeOfJpeg shows that it is
        // served as JPEG.
        Assert.Equal((1, 1), Pictures.SizeOfJpeg((await rider.GetAsync($"/QNTR/uploads/dni2_{nif}.jpg")).Bytes));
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
        // The refused picture is the 1 by 1 PNG, so the owner's later read of 2 by 2 proves that
        // nothing was replaced.
        Assert.Contains("__FAIL__", (await stranger.UploadAsync($"dni1_{nif}.jpg", Pictures.Png())).Body);
        // Being logged in is not enough: another member's session is still forbidden to read the
        // photo.
        await stranger.LogInAsync(Demo.LicensedMember);
        Assert.Equal(HttpStatusCode.Forbidden, (await stranger.GetAsync($"/QNTR/uploads/dni1_{nif}.jpg")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await stranger.GetAsync("/QNTR/uploads/..%2Fdni1_12345678Z.jpg")).Status);

        using var rider = server.Backend();
        await rider.LogInAsync(nif);
        Assert.Equal((2, 2), Pictures.SizeOfJpeg((await rider.GetAsync($"/QNTR/uploads/dni1_{nif}.jpg")).Bytes));
        // The owner gets NotFound for a photo that was not sent, where others get Forbidden for
        // one that exists.
        Assert.Equal(HttpStatusCode.NotFound, (await rider.GetAsync($"/QNTR/uploads/dni2_{nif}.jpg")).Status);
    }

    /// <summary>
    /// The {0} is filled with the client's number, and the second value selects the bytes in the
    /// test. The first five rows pair a bad name with a good JPEG and the last four a good name
    /// with bad content, so each row has one reason to be refused.
    /// </summary>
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
        // The huge case is a valid JPEG followed by 6 MiB of zeros. Trailing bytes alone are
        // accepted, as the polyglot test shows, so the size is what must cause the refusal.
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
            var reply = await rider.UploadAsync(string.Format(CultureInfo.InvariantCulture, namePattern, nif), bytes);
            Assert.NotEqual(HttpStatusCode.InternalServerError, reply.Status);
            // A refusal may be an error status or a 200 whose body starts with __FAIL__, but the
            // line above rules out a 500, which would mean a crash and not a decision.
            Assert.True(reply.Status != HttpStatusCode.OK || reply.Body.StartsWith("__FAIL__", StringComparison.Ordinal), reply.Body);
        }
        catch (HttpRequestException) when (content == "huge")
        {
            // The server answers and closes before taking a body over the limit.
        }

        // Runs even after the huge upload broke the connection, so storage is checked in that case
        // too.
        Assert.Equal(HttpStatusCode.NotFound, (await rider.GetAsync($"/QNTR/uploads/dni1_{nif}.jpg")).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task OnlyThePictureIsKeptAndServedWithoutSniffing(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var nif = Nifs.New();
        using var rider = server.Backend();
        await rider.RegisterAsync(nif);
        // A valid JPEG with markup appended: the upload succeeds, but the appended part must be
        // gone from what is served.
        byte[] polyglot = [.. Pictures.Jpeg(), .. "<html><script>alert(document.cookie)</script>"u8];

        Assert.Contains("__OK__", (await rider.UploadAsync($"dni1_{nif}.jpg", polyglot)).Body);
        // The picture claims 60,000 by 60,000 pixels, 3.6 billion in total, and must be refused.
        Assert.StartsWith("__FAIL__", (await rider.UploadAsync($"dni2_{nif}.jpg", Pictures.PngClaiming(60_000, 60_000))).Body);

        var served = await rider.GetAsync($"/QNTR/uploads/dni1_{nif}.jpg");
        Assert.Equal("nosniff", served.Headers["X-Content-Type-Options"]);
        // Latin1 maps every byte to one character, so the search cannot miss text because of
        // undecodable bytes.
        Assert.DoesNotContain("script", System.Text.Encoding.Latin1.GetString(served.Bytes));
        Assert.Equal((2, 2), Pictures.SizeOfJpeg(served.Bytes));
    }

    /// <summary>The new file has no Exif tag, so the camera's orientation is applied to the pixels: where the red quarter lands.</summary>
    [Theory]
    [InlineData(1, false, "top-left")]
    [InlineData(2, false, "top-right")]
    [InlineData(3, false, "bottom-right")]
    [InlineData(4, false, "bottom-left")]
    [InlineData(5, true, "top-left")]
    [InlineData(6, true, "top-right")]
    [InlineData(7, true, "bottom-right")]
    [InlineData(8, true, "bottom-left")]
    public async Task TheCamerasOrientationIsAppliedToThePixels(ushort orientation, bool turned, string redCorner)
    {
        var server = await SharedServers.GetAsync(Database.Sqlite);
        var nif = Nifs.New();
        using var rider = server.Backend();
        await rider.RegisterAsync(nif);
        Assert.Contains("__OK__", (await rider.UploadAsync($"dni1_{nif}.jpg", Pictures.JpegTurned(orientation))).Body);

        var served = (await rider.GetAsync($"/QNTR/uploads/dni1_{nif}.jpg")).Bytes;
        var (width, height) = Pictures.SizeOfJpeg(served);
        // Orientations 5 to 8 swap the sides, so a 16 by 8 picture becomes 8 by 16.
        Assert.Equal(turned ? (8, 16) : (16, 8), (width, height));
        // Samples the middle of a quarter, away from edges where JPEG blurs colours. For top-right
        // at 16 by 8 that is x 12, y 2, and the opposite point is x 3, y 5. The limit of 200
        // leaves room for lossy compression.
        var x = redCorner.EndsWith("left", StringComparison.Ordinal) ? width / 4 : width * 3 / 4;
        var y = redCorner.StartsWith("top", StringComparison.Ordinal) ? height / 4 : height * 3 / 4;
        Assert.True(Pictures.ColourAt(served, x, y).Red > 200, $"red at the {redCorner}");
        Assert.True(Pictures.ColourAt(served, width - 1 - x, height - 1 - y).Blue > 200, "blue across from it");
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ASessionHoldsTwoPhotosAndUnregisteredNumbersLoseThemAfterADay(string database)
    {
        // Starts its own server because the sweep below works on the whole database and could
        // delete unclaimed photos that tests on a shared server still need.
        await using var server = await TestServer.StartAsync(database);
        using var uploader = server.Backend();
        var numbers = Enumerable.Range(0, 3).Select(_ => Nifs.New()).ToList();
        foreach (var nif in numbers)
        {
            // All six uploads are answered with __OK__, although the session keeps only two
            // photos; older ones make way without an error.
            Assert.Contains("__OK__", (await uploader.UploadAsync($"dni1_{nif}.jpg", Pictures.Jpeg())).Body);
            Assert.Contains("__OK__", (await uploader.UploadAsync($"dni2_{nif}.jpg", Pictures.Png())).Body);
        }

        // Serves as the control: this photo also starts without an account, but registration
        // claims it before the sweep.
        var registered = Nifs.New();
        using (var registering = server.Backend())
        {
            await registering.UploadAsync($"dni1_{registered}.jpg", Pictures.Jpeg());
            await registering.RegisterAsync(registered);
        }

        await using var db = server.OpenDb();
        Assert.Equal(2, await db.Photos.CountAsync(p => numbers.Contains(p.Nif)));
        var last = numbers[^1];
        // The rows are loaded first because EF Core cannot translate StartsWith with a
        // StringComparison into SQL.
        Assert.Single(await db.Photos.Where(p => p.Nif == last).ToListAsync(), p => p.Name.StartsWith("dni1_", StringComparison.Ordinal));

        // Passing a time 25 hours ahead puts the photos past the one-day limit without waiting.
        // Those of unregistered numbers go, and the registered client can still fetch theirs.
        await PhotoStore.SweepUnclaimedAsync(db, DateTime.UtcNow + TimeSpan.FromHours(25), CancellationToken.None);
        Assert.False(await db.Photos.AnyAsync(p => numbers.Contains(p.Nif)));
        using var rider = server.Backend();
        await rider.LogInAsync(registered);
        Assert.Equal(HttpStatusCode.OK, (await rider.GetAsync($"/QNTR/uploads/dni1_{registered}.jpg")).Status);
    }
}
