/*
 * Pins down the rules of VerificaDatos, the check a registration form must pass, together with its
 * exact messages. A test fills in a valid form, changes some fields, calls the method and compares
 * both the returned value and the messages shown. Separate tests cover the document photos and the
 * age calculation, which depends on the application's clock. That clock is set by the tests where
 * the hour decides the result.
 */
using Trazalia.Platform;

namespace Trazalia.Tests.Registration;

/// <summary>
/// The constants hold the expected texts in full and are compared character by character, so a
/// change of wording in the form must be repeated here.
/// </summary>
public class VerificaDatosTests
{
    private const string Nombre = "Nombre incorrecto o inexistente. Ponga el nombre completo y apellidos.";
    private const string Fecha = "Formato de fecha incorrecto o muy corto, debe ser dd/mm/AAAA";
    /// <summary>
    /// The end of a message that begins with the computed age, as in "Edad = 17" followed by this
    /// text; hence the leading space.
    /// </summary>
    private const string Menor = " años. Eres menor de edad y no puedes adquirir seguros";
    private const string DniEspanol = "DNI español incorrecto, ponga todos los dígitos y la letra mayúscula sin espacios.";
    private const string DniCorto = "DNI/NIF incorrecto, ponga todos los dígitos y la letra sin espacios.";
    private const string Nacionalidad = "Se necesita la nacionalidad.";
    private const string Contrasenas = "Contraseñas no coinciden o muy cortas";
    private const string Via = "Nombre de vía inexistente o muy corto.";
    private const string Postal = "Es necesario el código postal de 5 cifras.";
    private const string Email = "Email incorrecto o inexistente";
    private const string Movil = "Es necesario un número de móvil.";

    /// <summary>
    /// A null heading means that the form is accepted. Dates need at least ten characters, three
    /// parts split by slashes and a day that exists: 31/04/2000 and 29/02/2001 fail, 29/02/2000
    /// passes, and text after a third slash is ignored. Length limits are tested on both sides: a
    /// name of 7 characters fails and 8 pass, a password of 3 fails and 4 pass. The postal code is
    /// checked by length alone, so "abcde" passes.
    /// </summary>
    [Theory]
    [InlineData("", null, null)]
    [InlineData("Nombre=1234567", "Atención", Nombre)]
    [InlineData("Nombre=12345678", null, null)]
    [InlineData("FechaNac=1/1/2000", "Atención", Fecha)]
    [InlineData("FechaNac=01/01/2000", null, null)]
    [InlineData("FechaNac=2000/01/01", "Atención", Fecha)]
    [InlineData("FechaNac=01-01-2000", "Atención", Fecha)]
    [InlineData("FechaNac=01/01/2000/xyz", null, null)]
    [InlineData("FechaNac=0101/20000", "Atención", Fecha)]
    [InlineData("FechaNac=31/04/2000", "Atención", Fecha)]
    [InlineData("FechaNac=29/02/2001", "Atención", Fecha)]
    [InlineData("FechaNac=29/02/2000", null, null)]
    [InlineData("FechaNac=01/13/2000", "Atención", Fecha)]
    [InlineData("FechaNac=01/01/0000", "Atención", Fecha)]
    [InlineData("FechaNac=aa/01/2000", "Atención", Fecha)]
    [InlineData("FechaNac=-1/01/2000", "Atención", Fecha)]
    [InlineData("FechaNac=19/12/2008", "Información", "Edad = 17" + Menor)]
    [InlineData("FechaNac=01/01/2030", "Información", "Edad = -3" + Menor)]
    [InlineData("DNI=87654321x", "Información", DniEspanol)]
    [InlineData("DNI=87654321A|Password=ab|Via=|Movil=1", "Información", DniEspanol)]
    [InlineData("DNI=X1234567L", "Información", DniEspanol)]
    [InlineData("Nacionalidad=Francia|DNI=1234567", "Atención", DniCorto)]
    [InlineData("Nacionalidad=Francia|DNI=12345678", null, null)]
    [InlineData("Nacionalidad=ESPAÑA|DNI=87654321x", null, null)]
    [InlineData("Nacionalidad=Espana|DNI=X1234567L", null, null)]
    [InlineData("Nacionalidad=Fra", "Atención", Nacionalidad)]
    [InlineData("Nacionalidad=", "Atención", Nacionalidad)]
    [InlineData("Password2=Clave1", "Atención", Contrasenas)]
    [InlineData("Password=abc|Password2=abc", "Atención", Contrasenas)]
    [InlineData("Password=abcd|Password2=abcd", null, null)]
    [InlineData("Via=", "Atención", Via)]
    [InlineData("CPostal=abcde", null, null)]
    [InlineData("CPostal=4600", "Atención", Postal)]
    [InlineData("Email=a@b.cde", "Atención", Email)]
    [InlineData("Email=a@b.cdef", null, null)]
    [InlineData("Email=.ab@cdef", null, null)]
    [InlineData("Email=anacorreo.es", "Atención", Email)]
    [InlineData("Email=ana@correo", "Atención", Email)]
    [InlineData("Movil=60012345", "Atención", Movil)]
    [InlineData("Movil=600123456", null, null)]
    public void RulesApplyInOrderWithTheirExactMessages(string cambios, string? cab, string? cuerpo)
    {
        // The control letter is demanded when the nationality is exactly "España": 87654321 leaves
        // 10 when divided by 23, which gives X, so A fails and so does a small x. "ESPAÑA" and
        // "Espana" take the looser rule for other countries, where 8 characters are enough.
        var app = Formulario.Arranca();
        Formulario.RellenaValido(app.M);
        Formulario.Cambia(app.M, cambios);

        var valido = app.M.VerificaDatos();

        Assert.Equal(cab is null, valido);
        // Comparing the whole list also proves that checking stops at the first failure: the row
        // with a wrong DNI, password, street and mobile shows the DNI message alone.
        if (cab is null)
            Assert.Empty(app.Messages);
        else
            Assert.Equal([(cab, cuerpo!)], app.Messages);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void DocumentPhotosAreNeededUnlessTheLicenceIsVerified(bool conFotos, bool sinAnverso, bool sinReverso)
    {
        var app = Formulario.Arranca();
        var m = app.M;
        Formulario.RellenaValido(m);
        // Despite its name, conFotos sets the licence flag. With it on, the form passes even when
        // both photos are missing.
        m.TieneLicencia = conFotos;
        if (sinAnverso)
            m.Resultado1.Picture = m.TexturaVacia;
        if (sinReverso)
            m.Resultado2.Picture = m.TexturaVacia;

        Assert.Equal(conFotos, m.VerificaDatos());
        // One missing photo or two give the same single message.
        Assert.Equal(conFotos ? [] : [("Atención", "Foto DNI incorrecta.")], app.Messages);
    }

    [Fact]
    public void APictureEqualToThePlaceholderButNotItCountsAsAPhoto()
    {
        var app = Formulario.Arranca();
        var m = app.M;
        Formulario.RellenaValido(m);
        // Same size and same pixels, but another object. The placeholder is recognised by
        // reference, so this copy counts as a photo taken by the rider.
        m.Resultado2.Picture = new Picture(m.TexturaVacia.Width, m.TexturaVacia.Height, (byte[])m.TexturaVacia.Pixels.Clone());
        Assert.True(m.VerificaDatos());
    }

    [Theory]
    // Four 29 Februarys in the 18 years: still 17 on the morning of the birthday, 18 from 14:09:36.
    [InlineData("1998-01-01", "2016-01-01T09:00:00", 17)]
    [InlineData("1998-01-01", "2016-01-01T14:09:30", 17)]
    [InlineData("1998-01-01", "2016-01-01T14:09:42", 18)]
    // Five: already 18 from 14:09:36 on the day before the birthday.
    [InlineData("1996-01-01", "2013-12-31T14:09:30", 17)]
    [InlineData("1996-01-01", "2013-12-31T14:09:42", 18)]
    [InlineData("2030-01-01", "2026-12-18T10:00:00", -3)]
    public void AgeCountsYearsOf365Point255Days(string nacimiento, string ahora, int edad)
    {
        var app = Formulario.Arranca();
        // The age is the time elapsed divided by 365.255 days, with the fraction dropped. Eighteen
        // years take 6574.59 days; from 1998-01-01 to 2016-01-01 there are 6574, and the remaining
        // 0.59 of a day ends at 14:09:36. A birth date in the future gives about -3.04, cut
        // towards zero to -3.
        app.Clock.Now = DateTime.Parse(ahora, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(edad, app.M.GetYearsOld(DateTime.Parse(nacimiento, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void OnTheMorningOfThe18thBirthdayWithFourLeapDaysTheFormRefuses()
    {
        // At nine in the morning 6574.375 days have passed, just under the 6574.59 needed, so the
        // whole validation refuses the rider with an age of 17.
        var app = Formulario.Arranca(now: new DateTime(2016, 1, 1, 9, 0, 0));
        Formulario.RellenaValido(app.M);
        app.M.FechaNac.Text = "01/01/1998";
        Assert.False(app.M.VerificaDatos());
        Assert.Equal([("Información", "Edad = 17" + Menor)], app.Messages);
    }
}
