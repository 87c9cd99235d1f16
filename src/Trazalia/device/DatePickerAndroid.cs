using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The purchase day button: opens the system date dialog on the last chosen day, and at every
/// regain of the focus (the dialog closing, a return from the browser) writes that day into the
/// purchase day input.
/// </summary>
public sealed class DatePickerAndroid : Behaviour
{
    public TextInput DiaCompra = null!;

    private INativeDialogs? activity;

    public void BotonFechaPulsado()
    {
        activity = Scene.Services.Dialogs;
        var d = SelectedDate.Get(Scene.Services.Clock);
        new DatePickerDialog(activity, new DateCallback(), d.Year, d.Month - 1, d.Day).show();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
            DiaCompra.Text = TextHelpers.ShortDate(SelectedDate.Get(Scene.Services.Clock));
    }
}
