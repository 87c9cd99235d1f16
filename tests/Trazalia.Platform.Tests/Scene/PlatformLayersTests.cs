using System.Text.RegularExpressions;

namespace Trazalia.Platform.Tests;

/// <summary>
/// The platform's layers run one way: the scene (objects, components, behaviours, frame loop,
/// layout pass) knows no widget, and the widgets build on it. A kind named in the scene's code
/// would bring back the switch on kinds every new widget had to edit.
/// </summary>
public partial class PlatformLayersTests
{
    [Fact]
    public void TheSceneNamesNoWidget()
    {
        var platform = Path.Combine(RepositoryRoot(), "src", "Trazalia.Platform");
        var widgets = Directory.GetFiles(Path.Combine(platform, "Widgets"), "*.cs").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        Assert.Contains("Button", widgets);
        var named = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(platform, "Scene"), "*.cs"))
        {
            var code = Comments().Replace(File.ReadAllText(file), "");
            foreach (Match word in Words().Matches(code))
                if (widgets.Contains(word.Value))
                    named.Add(Path.GetFileName(file) + ": " + word.Value);
        }
        Assert.Empty(named.Distinct());
    }

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex Comments();

    [GeneratedRegex(@"\b[A-Z][A-Za-z0-9]*\b")]
    private static partial Regex Words();

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Trazalia.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }
}
