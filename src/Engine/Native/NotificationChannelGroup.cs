namespace Engine.Native;

/// <summary>A named group that notification channels are shown under in the system settings.</summary>
public sealed record NotificationChannelGroup(string Id, string Name, string? Description = null);
