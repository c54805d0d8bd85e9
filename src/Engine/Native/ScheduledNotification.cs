namespace Engine.Native;

/// <summary>A notification handed to the platform, with the id it was given and its channel.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);
