using System.Globalization;
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    /// <summary>The form's rules in their fixed order; the first that fails shows its message and ends the check.</summary>
    public bool VerificaDatos()
    {
        if (Nombre.Text.Length < 8)
            return Rechaza("Atención", "Nombre incorrecto o inexistente. Ponga el nombre completo y apellidos.", Nombre);
        if (!LeeFechaNacimiento(FechaNac.Text, out var nacimiento))
            return Rechaza("Atención", "Formato de fecha incorrecto o muy corto, debe ser dd/mm/AAAA", FechaNac);
        var edad = GetYearsOld(nacimiento);
        if (edad < 18)
            return Rechaza("Información", "Edad = " + edad.ToString(CultureInfo.InvariantCulture) + " años. Eres menor de edad y no puedes adquirir seguros", FechaNac);
        var espanola = string.Equals(ddNacionalidad.CaptionText, "España", StringComparison.Ordinal);
        if (espanola && !CheckDNI(DNI.Text))
            return Rechaza("Información", "DNI español incorrecto, ponga todos los dígitos y la letra mayúscula sin espacios.", DNI);
        if (DNI.Text.Length < 8)
            return Rechaza("Atención", "DNI/NIF incorrecto, ponga todos los dígitos y la letra sin espacios.", DNI);
        if (ddNacionalidad.CaptionText.Length < 4)
            return Rechaza("Atención", "Se necesita la nacionalidad.", ddNacionalidad);
        if (Password.Text.Length < 4 || !string.Equals(Password.Text, Password2.Text, StringComparison.Ordinal))
            return Rechaza("Atención", "Contraseñas no coinciden o muy cortas", Password, Password2);
        if (!TieneLicencia && (ReferenceEquals(Resultado1.Picture, TexturaVacia) || ReferenceEquals(Resultado2.Picture, TexturaVacia)))
            return Rechaza("Atención", "Foto DNI incorrecta.", PanelNuevaAlta.FindChild("BotonFotos")?.Get<MarcaCampo>());
        if (Via.Text.Length < 1)
            return Rechaza("Atención", "Nombre de vía inexistente o muy corto.", Via);
        if (CPostal.Text.Length < 5)
            return Rechaza("Atención", "Es necesario el código postal de 5 cifras.", CPostal);
        if (Email.Text.Length < 8 || !Email.Text.Contains('@') || !Email.Text.Contains('.'))
            return Rechaza("Atención", "Email incorrecto o inexistente", Email);
        if (Movil.Text.Length < 9)
            return Rechaza("Atención", "Es necesario un número de móvil.", Movil);
        return true;
    }

    /// <summary>Age in whole years: days since the birth date divided by 365.255, truncated toward zero.</summary>
    public int GetYearsOld(DateTime birthdate) =>
        (int)((Scene.Services.Clock.LocalNow() - birthdate).TotalDays / 365.255);

    /// <summary>Shows the rule's message and marks the fields it names (the first one is scrolled to).</summary>
    private bool Rechaza(string cab, string cuerpo, params Component?[] campos)
    {
        MuestraMensaje(cab, cuerpo);
        for (var i = 0; i < campos.Length; i++)
            if (campos[i]?.Owner is { } campo)
                MarcaCampo.Marca(campo, revela: i == 0);
        return false;
    }

    /// <summary>
    /// The birth date's shape (at least 10 characters, day of 2, month of 2, year of 4 between
    /// slashes, later parts ignored) and its value. Parts that are not numbers or do not make a
    /// real calendar day fail the same way as a bad shape.
    /// </summary>
    private static bool LeeFechaNacimiento(string texto, out DateTime fecha)
    {
        fecha = default;
        if (texto.Length < 10 || !texto.Contains('/'))
            return false;
        var partes = texto.Split('/');
        if (partes.Length < 3 || partes[0].Length < 2 || partes[1].Length < 2 || partes[2].Length < 4)
            return false;
        if (DiaDelCalendario(partes[0], partes[1], partes[2]) is not { } dia)
            return false;
        fecha = dia;
        return true;
    }
}
