using System.Globalization;
using Trazalia.Desktop.Dialogs;
using Trazalia.Platform;

namespace Trazalia.Window.Tests.Host;

/// <summary>Tells the journey where the top message card's button was drawn (ok-button.txt, canvas units).</summary>
public sealed class DialogProbe : Behaviour
{
    public const string FileName = "ok-button.txt";

    public static DialogStack? Stack { get; set; }

    protected override void Update()
    {
        var path = Path.Combine(HostEvents.Folder, FileName);
        if (Stack?.Top is MessageDialog { ButtonRect.Width: > 0 } message)
        {
            var r = message.ButtonRect;
            var text = string.Create(CultureInfo.InvariantCulture, $"{r.X + r.Width / 2} {r.Y + r.Height / 2}");
            if (!File.Exists(path) || File.ReadAllText(path) != text)
            {
                // Moved into place whole: the journey reads the file as soon as it exists.
                File.WriteAllText(path + ".tmp", text);
                File.Move(path + ".tmp", path, true);
            }
        }
        else if (File.Exists(path))
        {
            File.Delete(path);
        }
    }
}
