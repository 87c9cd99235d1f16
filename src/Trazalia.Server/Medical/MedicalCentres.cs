/*
 * Supplies the medical centres as a list compiled into the program, which MedicalEndpoints turns
 * into its JSON answer. Nothing here comes from the database, so changing a centre means building
 * and deploying again.
 */
namespace Trazalia.Server.Medical;

/// <summary>Demo list of the medical centres authorised for the cover.</summary>
internal static class MedicalCentres
{
    /// <summary>
    /// The arguments are positional: name, province, city, telephone. All four are strings, so a
    /// swapped pair still compiles and shows only in the answer. The order written here is the
    /// order sent.
    /// </summary>
    public static readonly IReadOnlyList<MedicalCentre> All =
    [
        new("Clínica Traumatológica del Turia", "Valencia", "València", "963 410 220"),
        new("Centro Médico Cheste Salud", "Valencia", "Cheste", "962 511 730"),
        new("Policlínica Camp de Túria", "Valencia", "Llíria", "962 790 415"),
        new("Hospital Comarcal de la Ribera Alta", "Valencia", "Alzira", "962 458 100"),
        new("Centro de Urgencias Safor", "Valencia", "Gandia", "962 849 300"),
        new("Clínica Deportiva de Requena", "Valencia", "Requena", "962 300 612"),
        new("Mutua Deportiva Sagunt", "Valencia", "Sagunto/Sagunt", "962 658 900"),
        new("Hospital de la Plana Baixa", "Castellón", "Vila-real", "964 399 700"),
        new("Centro Médico Castelló Centre", "Castellón", "Castelló de la Plana", "964 233 510"),
        new("Clínica Maestrat", "Castellón", "Vinaròs", "964 477 000"),
        new("Policlínica Costa Blanca", "Alicante", "Alicante/Alacant", "965 145 200"),
        new("Centro de Traumatología de Elx", "Alicante", "Elche/Elx", "966 616 900"),
        new("Clínica de la Marina Baixa", "Alicante", "Benidorm", "965 852 300"),
        new("Hospital Comarcal Vega Baja", "Alicante", "Orihuela", "965 359 000"),
        new("Centro Médico Alcoi Salut", "Alicante", "Alcoy/Alcoi", "965 537 400"),
    ];
}
