/*
 * Types keys into the form inputs of the whole application, run as a TestApp, and checks what each
 * input keeps after its character filter, capitals and length limit.
 */
using Trazalia.Platform;

namespace Trazalia.Tests;

public class TypingTests
{
    /// <summary>
    /// Both dropping and cutting occur: "46 0a01" loses the space and the letter to give 46001,
    /// while "x1234567l-9999" stops after twelve characters. The card number keeps its spaces,
    /// which count towards its nineteen.
    /// </summary>
    [Theory]
    [InlineData("PanelNuevaAlta", "DNI", "12345678z", "12345678Z")]
    [InlineData("PanelNuevaAlta", "DNI", "x1234567l-9999", "X1234567L-99")]
    [InlineData("PanelNuevaAlta", "CPostal", "46 0a01", "46001")]
    [InlineData("PanelNuevaAlta", "Telefono", "+34 961-234", "34961234")]
    [InlineData("PanelNuevaAlta", "Movil", "600 12 34 56", "600123456")]
    [InlineData("PanelNuevaAlta", "Email", " ana @correo.es\t", "ana@correo.es")]
    [InlineData("PanelTPV", "NumeroTarjeta", "4548 8120 4940 0004 99", "4548 8120 4940 0004")]
    [InlineData("PanelTPV", "NumeroTarjeta", "4548-8120", "4548-8120")]
    [InlineData("PanelTPV", "FechaCad", "12/345", "12/34")]
    [InlineData("PanelTPV", "CVC2", "12a34", "1234")]
    [InlineData("PanelTPV", "NIF", "y1234567x", "Y1234567X")]
    public void WhatTheKeyboardTypesIsWhatTheInputKeeps(string screen, string name, string keys, string shown)
    {
        var app = new TestApp();
        app.Settle();
        app.Find(screen).SetActive(true);
        app.Step();
        var input = app.Find(screen).FindChild(name)!.Require<TextInput>();

        app.TypeKeys(input, keys);

        Assert.Equal(shown, input.Text);
    }
}
