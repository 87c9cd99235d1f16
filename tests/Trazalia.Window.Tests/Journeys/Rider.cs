/*
 * Drives the login and the one-day purchase form through a TrazaliaWindow, asserting on the way so
 * that a journey stops at the step that went wrong. LogIn goes through OpenLogin and must start
 * logged out on the home screen. ChooseOneDay starts from the home screen after a login and leaves
 * the form filled but not sent, so the caller picks how to pay.
 */
using System.Globalization;

namespace Trazalia.Window.Tests.Journeys;

/// <summary>The steps a rider takes again and again: logging in, buying a day of cover.</summary>
public static class Rider
{
    public const string Password = "Trazalia2025";
    public const string FirstCircuit = "Circuito del Turia";

    public static void LogIn(TrazaliaWindow w, string dni, string password, bool remember)
    {
        OpenLogin(w);
        w.Type("DNILogin", dni);
        w.Type("PasswordLogin", password);
        // A click flips the box, so it is clicked only when its state differs from the one wanted.
        if ((w.Text("RecordarLogin") == "on") != remember)
            w.Click("RecordarLogin");
        Assert.Equal(remember ? "on" : "off", w.Text("RecordarLogin"));
        w.Shot("login-filled");
        w.Click("BotonEntrar");
        var message = w.WaitMessageContaining("Entrada realizada correctamente.");
        Assert.StartsWith("Información", message, StringComparison.Ordinal);
        w.Shot("logged-in");
        w.Ok();
        w.WaitIdle();
        // Logged in: the home screen no longer offers "Entrar".
        Assert.Equal("none", w.Find("PanelInicial/BotonLogin"));
    }

    public static void OpenLogin(TrazaliaWindow w)
    {
        w.Click("BotonLogin");
        w.WaitText("PanelLogin/Titulo", t => t == "Entrar", "the login screen");
        w.WaitAtRest("PanelLogin/Titulo");
    }

    /// <summary>Opens the purchase screen, chooses the one-day cover, the first circuit, today and the terms.</summary>
    public static void ChooseOneDay(TrazaliaWindow w, bool federated)
    {
        w.Click("BotonAdquirir");
        // A federated rider gets a notice that has to be closed before the form can be used; the
        // flag must match the account.
        if (federated)
        {
            var notice = w.WaitMessageContaining("Usted está federado.");
            Assert.StartsWith("Atención", notice, StringComparison.Ordinal);
            w.Shot("federated-notice");
            w.Ok();
        }
        w.WaitIdle();
        w.Click("modalidadTRZ1D");
        w.WaitText("confirmModalidad", t => t == "Seguro de entrenamiento de un día", "the chosen cover");
        w.Click("dCircuitos");
        w.Click("dCircuitos[0]");
        w.WaitText("dCircuitos", t => t == FirstCircuit, "the first circuit");
        Assert.Equal(DateTime.Now.ToString("d", CultureInfo.GetCultureInfo("es-ES")), w.Text("DiaCompra"));
        // The terms may still be accepted from an earlier purchase in the same run, and a click
        // would then clear them.
        if (w.Text("AceptaTerminos") != "on")
            w.Click("AceptaTerminos");
        w.WaitText("AceptaTerminos", t => t == "on", "the terms accepted");
        w.Shot("purchase-ready");
    }
}
