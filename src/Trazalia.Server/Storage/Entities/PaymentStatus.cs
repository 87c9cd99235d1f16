/*
 * Gives payment outcomes their stored integers; an index filter relies on Confirmed being 1.
 */
namespace Trazalia.Server.Storage.Entities;

public enum PaymentStatus
{
    Confirmed = 1,
    Declined = 2,
}
