using System.Globalization;
using System.Numerics;
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Gallery;
using Trazalia.Desktop.Window;
using Trazalia.Platform;

namespace Trazalia.Desktop.TestControl;

/// <summary>
/// Lets a window test that runs in another process take screenshots. When the environment
/// variable <c>TRAZALIA_TEST_CONTROL_DIR</c> names a folder (and this assembly lies beside the
/// application, see <see cref="WindowTestControl"/>), the window writes the empty file
/// <c>window.ready</c> there after its first drawn frame, and every frame looks for files named
/// <c>shot-*.request</c>: each holds the path of a PNG to write (relative paths are taken from the
/// folder). At the end of that frame's drawing the window saves the screenshot to that path and
/// then deletes the request, so a test waits for the request to disappear.
/// <para>
/// Three more requests let a test find controls by name and read what the screen shows; each is
/// answered after the frame's layout by writing the answer file and deleting the request:
/// <c>find-ID.request</c> holds an object name and is answered in <c>ID.found</c> with the canvas
/// centre "x y" of the first active object of that name, "above x y" or "below x y" when that
/// centre lies outside its scroll view's visible part or too near its edge to click, or "none". "Name[n]" is row n of that
/// selector's open list (none while filtered out or scrolled away), "@ok" the top message card's button, "@picture[n]" the n-th picture of an
/// open gallery picker, "@cancel" that picker's cancel button; "Screen/Name" looks for Name only under the active object named Screen.
/// <c>text-ID.request</c> holds an object name and is answered in
/// <c>ID.text</c> with what that object shows (<see cref="ShownTexts"/>: a label's or a selector's
/// text, an input's text, masked for passwords, "on" or "off" for a switch) or "none"; "@dialog" reads the top message
/// card as its heading, a line break and its message, "@focus" the name of the input that has the
/// keyboard focus (or "none"), "@list" the open selector list as what was typed, a line break and
/// the highlighted option (or "none" when no list is open), "@border:Name" the border colour of
/// that object's panel and "@colour:Name" the colour of its label, as RRGGBB. <c>focus-ID.request</c> holds "lost" or
/// "gained" and reports that to the scene as the system's focus change would.
/// </para>
/// </summary>
public sealed class TestControlFolder : IWindowTestControl
{
    public const string Variable = WindowTestControl.Variable;
    public const string ReadyFile = "window.ready";
    public const string RequestPattern = "shot-*.request";
    public const string FindPattern = "find-*.request";
    public const string TextPattern = "text-*.request";
    public const string FocusPattern = "focus-*.request";
    public const string None = "none";
    private const string BorderQuery = "@border:";
    private const string ColourQuery = "@colour:";

    private readonly string folder;
    private bool readyWritten;

    public TestControlFolder(string folder) => this.folder = folder;

    /// <summary>Screenshots asked for since the last frame: (PNG path, request file).</summary>
    public void CollectRequests(List<(string Png, string Request)> into)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (var request in Directory.EnumerateFiles(folder, RequestPattern))
        {
            string target;
            try
            {
                target = File.ReadAllText(request).Trim();
            }
            catch (IOException)
            {
                continue; // still being written; next frame
            }
            if (target.Length == 0)
                continue;
            into.Add((Path.IsPathRooted(target) ? target : Path.Combine(folder, target), request));
        }
    }

    public void FrameDrawn()
    {
        if (readyWritten)
            return;
        readyWritten = true;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ReadyFile), "");
    }

    /// <summary>Answers the find, text and focus requests against the scene as it was just laid out.</summary>
    public void AnswerQueries(Scene scene, DialogStack dialogs)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (var (id, name) in Requests(FindPattern, "find-"))
            Reply(id + ".found", FindAnswer(scene, dialogs, name), FindPattern, id);
        foreach (var (id, name) in Requests(TextPattern, "text-"))
            Reply(id + ".text", TextAnswer(scene, dialogs, name), TextPattern, id);
        foreach (var (id, change) in Requests(FocusPattern, "focus-"))
        {
            if (!dialogs.TakingFocus)
                scene.ReportFocus(change == "gained");
            File.Delete(RequestPath(FocusPattern, id));
        }
    }

    private List<(string Id, string Content)> Requests(string pattern, string prefix)
    {
        var found = new List<(string, string)>();
        foreach (var request in Directory.EnumerateFiles(folder, pattern))
        {
            try
            {
                var id = Path.GetFileNameWithoutExtension(request)[prefix.Length..];
                found.Add((id, File.ReadAllText(request).Trim()));
            }
            catch (IOException)
            {
                // Still being written; next frame.
            }
        }
        return found;
    }

    private string RequestPath(string pattern, string id) => Path.Combine(folder, pattern.Replace("*", id, StringComparison.Ordinal));

    private void Reply(string file, string answer, string pattern, string id)
    {
        var path = Path.Combine(folder, file);
        File.WriteAllText(path + ".tmp", answer);
        File.Move(path + ".tmp", path, true);
        File.Delete(RequestPath(pattern, id));
    }

    private static string FindAnswer(Scene scene, DialogStack dialogs, string name)
    {
        if (name == "@ok")
            return dialogs.Top is MessageDialog { ButtonRect.Width: > 0 } message
                ? Point(new Vector2(message.ButtonRect.X + message.ButtonRect.Width / 2, message.ButtonRect.Y + message.ButtonRect.Height / 2))
                : None;
        if (name == "@cancel")
            return dialogs.Top is GalleryPickerDialog { CancelRect.Width: > 0 } open
                ? Point(new Vector2(open.CancelRect.X + open.CancelRect.Width / 2, open.CancelRect.Y + open.CancelRect.Height / 2))
                : None;
        if (Indexed(name, "@picture", out var picture))
        {
            if (dialogs.Top is not GalleryPickerDialog picker || picture >= picker.Files.Count)
                return None;
            var cell = picker.CellBounds(picture);
            return cell.Width > 0 ? Point(new Vector2(cell.X + cell.Width / 2, cell.Y + cell.Height / 2)) : None;
        }
        var bracket = name.IndexOf('[', StringComparison.Ordinal);
        if (bracket > 0 && Indexed(name, name[..bracket], out var row))
        {
            if (FirstActive(scene, name[..bracket])?.Get<Dropdown>() is not { } dropdown || !ReferenceEquals(scene.Input.Expanded, dropdown))
                return None;
            var position = scene.Input.OpenList.PositionOf(row);
            var list = scene.Input.ListRect(dropdown);
            var top = list.Y + (scene.Input.OpenList.HasSearch ? SceneInput.ListSearchHeight : 0);
            var y = top + (position - dropdown.ListScroll + 0.5f) * SceneInput.ListRowHeight;
            return position < 0 || y < top || y > list.Y + list.W ? None : Point(new Vector2(list.X + list.Z / 2, y));
        }
        if (FirstActive(scene, name) is not { } obj)
            return None;
        var centre = obj.WorldCenter;
        var clip = obj.ClipRect;
        // A centre on the very edge of the view is no place to click: it has to lie well inside.
        var margin = MathF.Min(obj.RectSize.Y / 2, 24);
        if (centre.Y < clip.Y + margin)
            return "above " + Point(centre);
        if (centre.Y > clip.Y + clip.W - margin)
            return "below " + Point(centre);
        return Point(centre);
    }

    private static string TextAnswer(Scene scene, DialogStack dialogs, string name)
    {
        if (name == "@dialog")
            return dialogs.Top is MessageDialog message ? message.Title + "\n" + message.Message : None;
        if (name == "@focus")
            return scene.Input.Focused?.Owner.Name ?? None;
        if (name.StartsWith(BorderQuery, StringComparison.Ordinal))
            return FirstActive(scene, name[BorderQuery.Length..])?.Get<Panel>() is { } panel ? Hex(panel.Border) : None;
        if (name.StartsWith(ColourQuery, StringComparison.Ordinal))
            return FirstActive(scene, name[ColourQuery.Length..])?.Get<Label>() is { } coloured ? Hex(coloured.Color) : None;
        if (name == "@list")
            return scene.Input.Expanded is { } open
                ? scene.Input.OpenList.Query + "\n" + (scene.Input.OpenList.HighlightedOption is >= 0 and var o ? open.Options[o] : "")
                : None;
        if (FirstActive(scene, name) is not { } obj)
            return None;
        return ShownTexts.Of(obj) ?? obj.FindChild("Text")?.Get<Label>()?.Text ?? None;
    }

    private static SceneObject? FirstActive(Scene scene, string name)
    {
        var slash = name.IndexOf('/', StringComparison.Ordinal);
        var within = slash > 0 ? FirstActive(scene, name[..slash]) : null;
        if (slash > 0 && within is null)
            return null;
        var wanted = slash > 0 ? name[(slash + 1)..] : name;
        foreach (var obj in scene.AllObjects())
            if (obj.Name == wanted && !obj.IsDestroyed && obj.ActiveInHierarchy && (within is null || Under(obj, within)))
                return obj;
        return null;
    }

    private static bool Under(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
            if (ReferenceEquals(o, ancestor))
                return true;
        return false;
    }

    private static bool Indexed(string name, string prefix, out int index)
    {
        index = -1;
        return name.Length > prefix.Length + 2 && name.StartsWith(prefix + "[", StringComparison.Ordinal) && name.EndsWith(']')
               && int.TryParse(name[(prefix.Length + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out index);
    }

    private static string Hex(Rgba c) => string.Create(CultureInfo.InvariantCulture,
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}");

    private static string Point(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#} {p.Y:0.#}");
}
