/*
 * Registers channels and sends notifications, each under a channel's string id.
 */
namespace Trazalia.Platform;

public interface ILocalNotifications
{
    void RegisterChannel(NotificationChannel channel);

    void SendNotification(LocalNotification notification, string channelId);
}
