using System.Globalization;

namespace Trazalia;

public sealed partial class menuini
{
    private const string LetrasDNI = "TRWAGMYFPDXBNJZSQVHLCKE";

    /// <summary>The check letter of a DNI number (number modulo 23 into the published table).</summary>
    public static string CalculateDNILeter(int dniNumbers) => LetrasDNI[dniNumbers % 23].ToString();

    /// <summary>
    /// Whether the text is an acceptable identity document for the nationality shown: nine
    /// characters always; for "España" also eight digits and their upper-case check letter.
    /// </summary>
    public bool CheckDNI(string dni)
    {
        if (dni.Length != 9)
            return false;
        if (!string.Equals(ddNacionalidad.CaptionText, "España", StringComparison.Ordinal))
            return true;
        var numero = dni[..8];
        var letra = dni[8..];
        // A leading minus reads as a number too, but the table has no letter for it.
        if (!int.TryParse(numero, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
            return false;
        return string.Equals(CalculateDNILeter(n), letra, StringComparison.Ordinal);
    }

    /// <summary>Leaving the identity-number input warns about a number that does not check; nothing else.</summary>
    public void OnDNIExit()
    {
        if (!CheckDNI(DNI.Text))
            MuestraMensaje("Atención", "Error en el NIF/DNI.");
    }
}
