/*
 * Checks which addresses DesktopUrlOpener hands to the operating system and in what form. Passing
 * started.Add as the launcher records each ProcessStartInfo in a list instead of starting a
 * program, and the tests assert on that list.
 */
using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Trazalia.Desktop.SystemServices;

namespace Trazalia.Desktop.Tests;

public sealed class DesktopUrlOpenerTests
{
    private readonly List<ProcessStartInfo> started = [];

    [Theory]
    [InlineData("https://federacion.example/registrar")]
    [InlineData("http://127.0.0.1:5181/ayuda.html")]
    [InlineData("sms:+34600111222?body=hola")]
    [InlineData("mailto:circuito@example.es")]
    [InlineData("tel://+34600111222")]
    public void AllowedAddressIsHandedOverAsOneArgument(string url)
    {
        new DesktopUrlOpener(NullLogger.Instance, started.Add).Open(url);

        var info = Assert.Single(started);
        if (OperatingSystem.IsWindows())
        {
            Assert.True(info.UseShellExecute);
            Assert.Equal(url, info.FileName);
        }
        else
        {
            // The address must be a single ArgumentList element, so nothing splits it at ? or &.
            // Arguments stays empty because Process.Start refuses a start info that fills both.
            Assert.False(info.UseShellExecute);
            Assert.Equal([url], info.ArgumentList);
            Assert.Equal("", info.Arguments);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://federacion.example/registrar")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("--help")]
    [InlineData("tel:")]
    [InlineData("mailto:a@example.es\n--help")]
    [InlineData("")]
    public void RefusedAddressStartsNothing(string url)
    {
        new DesktopUrlOpener(NullLogger.Instance, started.Add).Open(url);

        Assert.Empty(started);
    }

    [Fact]
    public void MissingOpenerProgramIsNotACrash()
    {
        // Throws what Process.Start throws when the program is missing. The test has no assertion
        // because it passes only if Open lets nothing escape.
        var opener = new DesktopUrlOpener(NullLogger.Instance, _ => throw new Win32Exception(2, "No such file or directory"));

        opener.Open("https://federacion.example/registrar");
    }
}
