/*
 * One medical centre as the list shows it, in four strings.
 */
namespace Trazalia.Server.Medical;

internal sealed record MedicalCentre(string Name, string ProvinceName, string CityName, string Telephone);
