namespace Engine.Native;

/// <summary>The platform's local notifications: channels, scheduling, cancelling and the permission.</summary>
public interface ILocalNotifications
{
    /// <summary>What the platform reports now; <see cref="NotificationPermission.RequestPending"/> while a request waits for the user.</summary>
    NotificationPermission Permission { get; }

    void RegisterChannelGroup(NotificationChannelGroup group);

    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification on a registered channel; answers its id.</summary>
    int Schedule(string channelId, LocalNotification notification);

    /// <summary>Cancels every notification that has not fired yet.</summary>
    void CancelAllScheduled();

    /// <summary>Removes every notification already shown.</summary>
    void RemoveAllDisplayed();

    /// <summary>Asks the user; the answer shows in <see cref="Permission"/> on a later frame.</summary>
    void RequestPermission();
}
