/*
 * Shared setup for the registration tests. Arranca starts the app and lets it settle,
 * RellenaValido then fills the form with values that pass, and Cambia overwrites single fields so
 * a test can break one rule at a time. Cambia therefore has to run after RellenaValido, which
 * would otherwise undo its changes.
 */
using Trazalia.Platform;

namespace Trazalia.Tests.Registration;

/// <summary>A started application with a registration form that passes every rule.</summary>
internal static class Formulario
{
    /// <summary>
    /// Without arguments the clock is fixed, so date rules give the same result on any day the
    /// tests run.
    /// </summary>
    public static TestApp Arranca(ScriptedWebClient? web = null, DateTime? now = null)
    {
        var app = new TestApp(web ?? new ScriptedWebClient(), now ?? new DateTime(2026, 12, 18, 10, 0, 0));
        app.Settle();
        return app;
    }

    public static void RellenaValido(menuini m)
    {
        // Existing options are cleared first so that index 1 is certain to be "España", the
        // nationality that the DNI below has to satisfy.
        m.ddNacionalidad.ClearOptions();
        m.ddNacionalidad.AddOptions(["Alemania", "España"]);
        m.ddNacionalidad.Value = 1;
        m.DNI.Text = "87654321X";
        m.Nombre.Text = "Ana García López";
        m.FechaNac.Text = "01/01/1990";
        m.SIP.Text = "SIP123";
        m.Via.Text = "Mayor";
        m.NumVia.Text = "3";
        m.Piso.Text = "2";
        m.Puerta.Text = "B";
        m.CPostal.Text = "46001";
        m.Telefono.Text = "961234567";
        m.Movil.Text = "600123456";
        m.Email.Text = "ana@correo.es";
        m.Password.Text = "clave1";
        m.Password2.Text = "clave1";
        // Two different colours make the front and back distinguishable in uploads.
        m.Resultado1.Picture = Picture.Solid(4, 4, 200, 10, 10);
        m.Resultado2.Picture = Picture.Solid(4, 4, 10, 200, 10);
    }

    /// <summary>Applies "Campo=valor|Campo=valor"; "Nacionalidad" is the nationality selector's caption.</summary>
    public static void Cambia(menuini m, string cambios)
    {
        foreach (var cambio in cambios.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first equals sign, so a value may contain more of them and "Email="
            // gives an empty value. An entry without any sign throws on the slice.
            var i = cambio.IndexOf('=');
            var (campo, valor) = (cambio[..i], cambio[(i + 1)..]);
            if (campo == "Nacionalidad")
            {
                // Changes only the text shown; the selected index stays as it was.
                m.ddNacionalidad.CaptionText = valor;
                continue;
            }
            // An unknown name throws, so a misspelt field in test data cannot pass as an unchanged
            // form.
            var input = campo switch
            {
                "Nombre" => m.Nombre,
                "FechaNac" => m.FechaNac,
                "DNI" => m.DNI,
                "Password" => m.Password,
                "Password2" => m.Password2,
                "Via" => m.Via,
                "CPostal" => m.CPostal,
                "Email" => m.Email,
                "Movil" => m.Movil,
                _ => throw new ArgumentException(campo),
            };
            input.Text = valor;
        }
    }
}
