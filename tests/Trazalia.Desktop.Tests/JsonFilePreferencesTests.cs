/*
 * Checks that JsonFilePreferences keeps values across instances and recovers from a damaged file.
 * Each call to Open builds a new instance on the same path in a temporary folder, so what a second
 * instance reads must have come from disk.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Trazalia.Desktop.Storage;

namespace Trazalia.Desktop.Tests;

public sealed class JsonFilePreferencesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string PreferencesPath => folder.File("config/preferences.json");

    private JsonFilePreferences Open() => new(PreferencesPath, NullLogger.Instance);

    [Fact]
    public void SavedValuesSurviveAReloadFromDisk()
    {
        var first = Open();
        first.SetInt("recordar", 1);
        first.SetString("usuario", "90817263S");
        first.SetString("password", "v1:ñ \"comillas\"\n");
        first.SetString("recordar2", "1");
        first.Save();

        var second = Open();

        Assert.Equal(1, second.GetInt("recordar"));
        Assert.Equal("90817263S", second.GetString("usuario"));
        Assert.Equal("v1:ñ \"comillas\"\n", second.GetString("password"));
        Assert.True(second.HasKey("recordar2"));
        // The value was stored as the text "1", and GetInt does not convert it but returns the
        // given default. The next line checks the reverse: a number read as text gives an empty
        // string.
        Assert.Equal(7, second.GetInt("recordar2", 7));
        Assert.Equal("", second.GetString("recordar"));
        Assert.False(second.HasKey("registrado"));
        // Saving must leave no temporary file beside the real one.
        Assert.Equal(["preferences.json"], Directory.GetFiles(folder.File("config")).Select(Path.GetFileName));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PreferencesPath));
    }

    [Fact]
    public void ValuesNotSavedAreNotOnDiskUntilDisposed()
    {
        var first = Open();
        first.SetString("registrado", "SI");
        // A second instance sees just the file, so the unsaved value is missing until Dispose
        // writes it.
        Assert.False(Open().HasKey("registrado"));

        first.Dispose();

        Assert.Equal("SI", Open().GetString("registrado"));
    }

    /// <summary>
    /// The last three rows are valid JSON of the wrong shape: an array at the top, a nested object
    /// and a fraction.
    /// </summary>
    [Theory]
    [InlineData("{\"recordar\": 1, \"usuario\": \"9081")]
    [InlineData("\0\0\0\0")]
    [InlineData("[1, 2]")]
    [InlineData("{\"recordar\": {\"x\": 1}}")]
    [InlineData("{\"recordar\": 1.5}")]
    public void TornOrCorruptFileStartsEmptyAndIsKeptAside(string content)
    {
        Directory.CreateDirectory(folder.File("config"));
        File.WriteAllText(PreferencesPath, content);

        var preferences = Open();

        Assert.False(preferences.HasKey("recordar"));
        Assert.Equal(content, File.ReadAllText(PreferencesPath + ".corrupt"));
        // The damaged file must not block later saves to the same path.
        preferences.SetInt("recordar", 0);
        preferences.Save();
        Assert.Equal(0, Open().GetInt("recordar", 5));
    }
}
