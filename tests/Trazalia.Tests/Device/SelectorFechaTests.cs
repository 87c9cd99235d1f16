/*
 * Covers the ways a day gets into the purchase form: the date dialog, typing, and the picker on
 * the card screen. A closed dialog stores its day in state shared by the whole process, and the
 * form takes it over when the app reports that it has focus again; the tests therefore play the
 * dialog's callback first and the focus report second. The native picker's time dialog and its
 * calendar export are checked here as well.
 */
using System.Text;

namespace Trazalia.Tests;

/// <summary>
/// The chosen day is static state, so these tests share a collection, which xUnit runs one test at
/// a time; in parallel they would overwrite each other's day.
/// </summary>
[Collection(DiaSeleccionadoCollection.Name)]
public class SelectorFechaTests
{
    private static DatePickerAndroid Picker(TestApp app) => app.Find("BotonDia").Require<DatePickerAndroid>();

    [Fact]
    public void DayDialogOpensOnTheDayShownAndBringsTheChoiceBack()
    {
        var app = CompraEscena.Nueva();
        app.Find("Compra").Require<Trazalia.Platform.ScrollView>().ScrollTo(400);
        app.Step();
        app.Tap("BotonDia");
        Assert.Equal(new DateTime(2026, 12, 18), Assert.Single(app.Dialogs.DatePickers).Initial);

        app.Scene.ReportFocus(false);
        app.Dialogs.DatePickers[0].OnClosed(new DateTime(2027, 3, 3));
        app.Scene.ReportFocus(true);
        Assert.Equal("3/3/2027", app.M.DiaCompra.Text);

        Picker(app).BotonFechaPulsado();
        Assert.Equal(new DateTime(2027, 3, 3), app.Dialogs.DatePickers[1].Initial);
        // Null means the dialog was dismissed, and the day picked earlier has to survive it.
        app.Dialogs.DatePickers[1].OnClosed(null);
        app.Scene.ReportFocus(true);
        Assert.Equal("3/3/2027", app.M.DiaCompra.Text);
    }

    [Fact]
    public void DateCallbackCountsTheMonthFromZero()
    {
        new DateCallback().onDateSet(null, 2027, 0, 15);
        // Month 0 is January, so (2027, 0, 15) becomes 15 January. The clock's own day, 18
        // December, must not win over a stored one.
        Assert.Equal(new DateTime(2027, 1, 15), SelectedDate.Get(new ManualClock(new DateTime(2026, 12, 18))));

        var app = new TestApp();
        var picked = (-1, -1, -1);
        // The static picker opens its dialog in the app just created, so the TestApp has to exist
        // first. The callback gets the month counted from zero again.
        AndroidNativePicker.ShowDatePicker((y, m, d) => picked = (y, m, d));
        var dialog = Assert.Single(app.Dialogs.DatePickers);
        Assert.Equal(app.Clock.Now.Date, dialog.Initial);
        dialog.OnClosed(new DateTime(2027, 1, 15));
        Assert.Equal((2027, 0, 15), picked);

        var time = (-1, -1);
        AndroidNativePicker.ShowTimePicker((h, m) => time = (h, m));
        var clock = Assert.Single(app.Dialogs.TimePickers);
        Assert.Equal((10, 0), (clock.Hour, clock.Minute));
        // Unlike the month, hour and minute come back just as they were set.
        clock.OnSet(18, 45);
        Assert.Equal((18, 45), time);
    }

    [Fact]
    public void PurchaseAfterPickingADayAndReenteringIsRecordedForTheDayShown()
    {
        var app = CompraEscena.Nueva();
        app.Responde("verificacompra", "__OK__").Responde("verifica", "__OK__PAGO00000042").Responde("registracompra", "OK");
        Picker(app).BotonFechaPulsado();
        app.Dialogs.DatePickers[0].OnClosed(new DateTime(2026, 12, 21));
        app.Scene.ReportFocus(true);
        Assert.Equal("21/12/2026", app.M.DiaCompra.Text);

        // Entering the purchase again puts the form back to 18 December. The 21st picked before
        // must be forgotten too, or the focus report further down would bring it back and the
        // purchase would be recorded for a day the user no longer sees.
        app.M.AccionAdquirirSeguro();
        app.Advance(1);
        Assert.Equal("18/12/2026", app.M.DiaCompra.Text);
        CompraEscena.Compra(app);
        app.Scene.ReportFocus(false);
        app.Scene.ReportFocus(true);
        Assert.Equal("18/12/2026", app.M.DiaCompra.Text);
        app.Advance(2);

        Assert.Equal("18/12/2026", Assert.Single(app.Peticiones("verificacompra")).Field("FechaValidez"));
        var registro = Assert.Single(app.Peticiones("registracompra"));
        // The payment id is what followed the __OK__ mark in the answer to verifica.
        Assert.Equal(("18/12/2026", "PAGO00000042"), (registro.Field("FechaValidez"), registro.Field("IDPago")));
    }

    [Fact]
    public void TypedDaySurvivesTheFocusReport()
    {
        var app = CompraEscena.Nueva();
        // A valid typed day replaces the stored one, so the focus report does not undo it.
        app.Type(app.M.DiaCompra, "20/12/2026");
        app.Scene.ReportFocus(true);
        Assert.Equal("20/12/2026", app.M.DiaCompra.Text);

        // This is no date, so it is not stored, and the next focus report restores the last valid
        // day.
        app.Type(app.M.DiaCompra, "99/99/2026");
        app.Scene.ReportFocus(true);
        Assert.Equal("20/12/2026", app.M.DiaCompra.Text);
    }

    [Fact]
    public void CardScreenPickerWritesTheDayAndKeepsItThroughTheFocusReport()
    {
        var app = CompraEscena.Nueva();
        app.Tpv.OnDatePicker();
        var dialog = Assert.Single(app.Dialogs.DatePickers);
        Assert.Equal(new DateTime(2026, 12, 18), dialog.Initial);
        // While the dialog is open, a change goes straight to the card screen's field; the
        // purchase form gets the final day, the 22nd, after closing and the focus report.
        dialog.OnChanged!(new DateTime(2026, 12, 19));
        Assert.Equal("19/12/2026", app.Tpv.ParaFecha.Text);
        dialog.OnClosed(new DateTime(2026, 12, 22));
        app.Scene.ReportFocus(true);
        Assert.Equal("22/12/2026", app.M.DiaCompra.Text);
        Assert.True(app.Log.Contains("22/12/2026 0:00:00"));
    }

    [Fact]
    public void EventDraftIsSavedAsAnICalendarFile()
    {
        var app = new TestApp();
        // Begin and end are Unix milliseconds in UTC. Two hours are 7,200,000 ms, which turns
        // 09:00 into the 11:00 of DTEND below.
        var begin = new DateTimeOffset(2027, 3, 3, 9, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var end = begin + 2 * 3600 * 1000;

        AndroidNativePicker.SaveEvent(begin, end, "Circuito Norte, Valencia; pista 2");

        var (path, bytes) = Assert.Single(app.Files.Written);
        Assert.Equal(Path.Combine("/datos/trazalia", "evento_" + begin + ".ics"), path);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("\r\nDTSTART:20270303T090000Z\r\nDTEND:20270303T110000Z\r\nRRULE:FREQ=YEARLY\r\n", text, StringComparison.Ordinal);
        // iCalendar separates values with commas and semicolons, so those in the place name must
        // be written with a backslash. Lines end in CRLF.
        Assert.Contains("\r\nSUMMARY:Meet Ulvane Virtually\r\nLOCATION:Circuito Norte\\, Valencia\\; pista 2\r\nDESCRIPTION:Meet Ulvane Virtually for the first time\r\n", text, StringComparison.Ordinal);
        Assert.StartsWith("BEGIN:VCALENDAR\r\n", text);
        Assert.EndsWith("END:VEVENT\r\nEND:VCALENDAR\r\n", text);
        Assert.True(app.Log.Contains("Evento guardado en " + path));

        // A full disk is logged and not thrown to the caller.
        app.Files.FailWrites = true;
        AndroidNativePicker.SaveEvent(begin, end, "x");
        Assert.True(app.Log.Contains("Evento no guardado: disco lleno"));
    }
}
