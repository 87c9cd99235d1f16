using System.Diagnostics;

namespace Trazalia.Tests.Build;

/// <summary>
/// A machine that restored the packages once and then lost the network must still build: the
/// vulnerability audit cannot fetch its data (NU1900) and that warning must not become an error,
/// with the repository's own build settings and the command line's -warnaserror alike.
/// </summary>
public sealed class OfflineBuildTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trazalia-offline-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void MissingVulnerabilityDataDoesNotFailABuild()
    {
        var repository = RepositoryRoot();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Directory.Build.props"),
            $"<Project><Import Project=\"{Path.Combine(repository, "Directory.Build.props")}\" /></Project>");
        File.WriteAllText(Path.Combine(folder, "Directory.Packages.props"),
            $"<Project><Import Project=\"{Path.Combine(repository, "Directory.Packages.props")}\" /></Project>");
        // A package every test run has in its cache, and a package source that refuses every connection.
        File.WriteAllText(Path.Combine(folder, "Offline.csproj"),
            "<Project Sdk=\"Microsoft.NET.Sdk\"><ItemGroup><PackageReference Include=\"Microsoft.Extensions.Logging.Abstractions\" /></ItemGroup></Project>");
        File.WriteAllText(Path.Combine(folder, "nuget.config"),
            "<configuration><packageSources><clear /><add key=\"offline\" value=\"http://127.0.0.1:9/v3/index.json\" allowInsecureConnections=\"true\" /></packageSources></configuration>");
        File.WriteAllText(Path.Combine(folder, "Empty.cs"), "namespace Offline; public static class Empty;");

        foreach (var warnAsError in new[] { false, true })
        {
            var (code, output) = Build(warnAsError);
            Assert.True(code == 0, $"The offline build failed (-warnaserror: {warnAsError}):\n{output}");
            Assert.Contains("NU1900", output, StringComparison.Ordinal);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    private (int Code, string Output) Build(bool warnAsError)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "build", "-nologo", "-v", "q", "-nodeReuse:false", "-p:UseSharedCompilation=false" })
            start.ArgumentList.Add(argument);
        if (warnAsError)
            start.ArgumentList.Add("-warnaserror");
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Trazalia.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }
}
