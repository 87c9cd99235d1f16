/*
 * Checks how DesktopPermissions asks for consent through a card on a dialog stack and keeps the
 * answer in a file. xUnit builds a new instance for each test case, so each case has its own
 * folder and stack and no answer carries over to the next.
 */
using Trazalia.Desktop.Dialogs;

namespace Trazalia.Window.Tests;

public sealed class PermissionsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trazalia-permissions-" + Guid.NewGuid().ToString("N"));
    private readonly DialogStack stack = new();

    private string FilePath => Path.Combine(folder, "permissions.json");

    [Theory]
    [InlineData(DesktopPermissions.Location, true, "ubicación")]
    [InlineData(DesktopPermissions.Notifications, false, "notificaciones")]
    public void AnswerIsRememberedAcrossRuns(string permission, bool allow, string titleWord)
    {
        var permissions = new DesktopPermissions(stack, FilePath);
        // With no answers file yet, an unanswered permission reads as not granted.
        Assert.False(permissions.HasUserAuthorizedPermission(permission));
        permissions.RequestUserPermission(permission);
        permissions.RequestUserPermission(permission); // asking again while the card is open adds no second card
        var card = Assert.IsType<ConsentDialog>(Assert.Single(stack.Open));
        Assert.Contains(titleWord, card.Title);

        card.Answer(allow);

        Assert.Equal(allow, permissions.HasUserAuthorizedPermission(permission));
        // The new instance gets another stack but the same path, so a granted answer has to reach
        // it through the file.
        Assert.Equal(allow, new DesktopPermissions(new DialogStack(), FilePath).HasUserAuthorizedPermission(permission));
    }

    [Fact]
    public void GrantedPermissionIsNotAskedAgain()
    {
        var permissions = new DesktopPermissions(stack, FilePath);
        permissions.RequestUserPermission(DesktopPermissions.Location);
        Assert.IsType<ConsentDialog>(stack.Top).Answer(true);
        permissions.RequestUserPermission(DesktopPermissions.Location);
        // Zero means two things: answering closed the first card, and the second request opened
        // none.
        Assert.Equal(0, stack.Count);
    }

    [Fact]
    public void DamagedAnswersFileMeansAskingAgain()
    {
        // WriteAllText does not create missing folders, so the folder has to exist first.
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, "{ not json");
        var permissions = new DesktopPermissions(stack, FilePath);
        // Unreadable content counts as no answer: neither the constructor nor the query may throw.
        Assert.False(permissions.HasUserAuthorizedPermission(DesktopPermissions.Location));
        permissions.RequestUserPermission(DesktopPermissions.Location);
        Assert.Equal(1, stack.Count);
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }
}
