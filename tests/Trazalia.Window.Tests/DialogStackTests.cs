/*
 * Drives the desktop dialogs without a window, through the DialogStack they are opened on.
 * DesktopDialogs pushes each dialog, the tests press its buttons through the stack or the dialog
 * itself, and the RecordingDialogTarget shows whether the scene is blocked and when focus was
 * taken or returned. xUnit creates the class anew for each test, so no stack carries over.
 */
using Trazalia.Desktop.Dialogs;

namespace Trazalia.Window.Tests;

public class DialogStackTests
{
    private readonly DialogStack stack = new();
    private readonly RecordingDialogTarget target = new();
    private readonly DesktopDialogs dialogs;

    public DialogStackTests()
    {
        stack.Attach(target);
        dialogs = new DesktopDialogs(stack, () => new DateTime(2026, 12, 18));
    }

    [Fact]
    public void OkClosesOnlyTheTopMessageAndUnblocksAfterTheLast()
    {
        var pressed = new List<string>();
        dialogs.ShowMessage("Atención", "Primero", "OK", () => pressed.Add("first"));
        dialogs.ShowMessage("Información", "Segundo", "OK", () => pressed.Add("second"));
        Assert.Equal(2, stack.Count);
        Assert.True(target.Blocked);

        // Enter presses the button of the top dialog, so messages close in the reverse of the
        // order they were opened.
        stack.Enter();
        Assert.Equal(["second"], pressed);
        var remaining = Assert.IsType<MessageDialog>(Assert.Single(stack.Open));
        Assert.Equal("Primero", remaining.Message);
        Assert.True(target.Blocked);

        stack.Enter();
        Assert.Equal(["second", "first"], pressed);
        Assert.Equal(0, stack.Count);
        Assert.False(target.Blocked);
        Assert.Empty(target.Events); // message cards never take the focus
    }

    [Fact]
    public void ActionThatOpensAnotherMessageKeepsTheSceneBlocked()
    {
        // The second message is opened from the first one's action, so closing the first must not
        // leave the scene unblocked.
        dialogs.ShowMessage("Atención", "Uno", "OK", () => dialogs.ShowMessage("Atención", "Dos", "OK", () => { }));
        stack.Enter();
        Assert.Equal("Dos", Assert.IsType<MessageDialog>(stack.Top).Message);
        Assert.True(target.Blocked);
    }

    [Fact]
    public void DateDialogTakesTheFocusAndGivesItBackAfterReportingTheDay()
    {
        // The callbacks write into the target's own event list, which puts day reports and focus
        // changes into one sequence whose order can be compared.
        var events = target.Events;
        dialogs.ShowDatePicker(new DateTime(2026, 12, 18), d => events.Add($"changed {d:yyyy-MM-dd}"),
            d => events.Add($"closed {d:yyyy-MM-dd}"));
        var picker = Assert.IsType<DatePickerDialog>(stack.Top);
        Assert.Equal(["unfocus"], events);

        // Three months from December 2026 lead to March 2027. Moving reports nothing; choosing the
        // day reports the change, and accepting reports the close before the focus returns.
        picker.MoveMonths(3);
        picker.ChooseDay(3);
        picker.Accept();

        Assert.Equal(["unfocus", "changed 2027-03-03", "closed 2027-03-03", "focus"], events);
        Assert.False(target.Blocked);
    }

    [Fact]
    public void CancelledDateDialogReportsNoDay()
    {
        // Starts as a real date, so the null below proves that the callback ran.
        DateTime? result = DateTime.MinValue;
        dialogs.ShowDatePicker(new DateTime(2026, 12, 18), null, d => result = d);
        var picker = Assert.IsType<DatePickerDialog>(stack.Top);
        picker.ChooseDay(20);
        picker.Cancel();
        Assert.Null(result);
        Assert.Equal(["unfocus", "focus"], target.Events);
    }

    [Fact]
    public void FocusComesBackOnlyWhenTheLastFocusTakingDialogCloses()
    {
        // Two dialogs take the focus but it is released once, and closing the time dialog does not
        // return it while the date dialog is open.
        dialogs.ShowDatePicker(new DateTime(2026, 1, 1), null, _ => { });
        dialogs.ShowTimePicker(9, 30, true, (_, _) => { });
        dialogs.ShowMessage("Atención", "Encima", "OK", () => { });
        stack.Enter(); // the message
        Assert.IsType<TimePickerDialog>(stack.Top).Accept();
        Assert.Equal(["unfocus"], target.Events);
        Assert.IsType<DatePickerDialog>(stack.Top).Accept();
        Assert.Equal(["unfocus", "focus"], target.Events);
    }

    [Fact]
    public void TimeDialogWrapsAroundAndReportsTheChosenTime()
    {
        (int, int)? set = null;
        dialogs.ShowTimePicker(23, 58, true, (h, m) => set = (h, m));
        var picker = Assert.IsType<TimePickerDialog>(stack.Top);
        // The hour goes from 23 to 0. Minutes 58 + 3 wrap to 1 without carrying into the hour,
        // which stays 0.
        picker.StepHour(1);
        picker.StepMinute(3);
        stack.Enter();
        Assert.Equal((0, 1), set);
    }
}
