namespace Trazalia.Desktop.Dialogs;

public enum DialogButtonStyle
{
    /// <summary>Filled in the brand colour: the confirming button.</summary>
    Primary,

    /// <summary>White with a thin border: the alternative answer.</summary>
    Outline,

    /// <summary>Text only: cancel and navigation.</summary>
    Quiet,
}
