using System;
using System.Collections.Generic;

namespace Engine.Native;

/// <summary>
/// Desktop local notifications, also the test double: channels and notifications are kept in lists and
/// due ones are shown by <see cref="ShowDue"/>. A permission request is answered with
/// <see cref="RequestAnswer"/>, or stays pending until <see cref="Answer"/> when that is null. Main thread only.
/// </summary>
public sealed class RecordingNotifications : ILocalNotifications
{
    private readonly List<NotificationChannelGroup> m_groups = new();
    private readonly List<NotificationChannel> m_channels = new();
    private readonly List<ScheduledNotification> m_scheduled = new();
    private readonly List<ScheduledNotification> m_displayed = new();
    private int m_lastId;

    public NotificationPermission Permission { get; set; } = NotificationPermission.NotRequested;

    /// <summary>What a request turns the permission into; null keeps it pending until <see cref="Answer"/>.</summary>
    public NotificationPermission? RequestAnswer { get; set; } = NotificationPermission.Allowed;

    public int RequestCount { get; private set; }

    public IReadOnlyList<NotificationChannelGroup> Groups => m_groups;

    public IReadOnlyList<NotificationChannel> Channels => m_channels;

    /// <summary>Notifications waiting for their fire time.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => m_scheduled;

    /// <summary>Notifications shown and not yet removed.</summary>
    public IReadOnlyList<ScheduledNotification> Displayed => m_displayed;

    public void RegisterChannelGroup(NotificationChannelGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        m_groups.RemoveAll(g => g.Id == group.Id);
        m_groups.Add(group);
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        m_channels.RemoveAll(c => c.Id == channel.Id);
        m_channels.Add(channel);
    }

    public int Schedule(string channelId, LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(channelId);
        ArgumentNullException.ThrowIfNull(notification);
        if (!m_channels.Exists(c => c.Id == channelId))
        {
            throw new InvalidOperationException($"Notification channel '{channelId}' is not registered.");
        }

        var scheduled = new ScheduledNotification(++m_lastId, channelId, notification);
        m_scheduled.Add(scheduled);
        return scheduled.Id;
    }

    public void CancelAllScheduled() => m_scheduled.Clear();

    public void RemoveAllDisplayed() => m_displayed.Clear();

    public void RequestPermission()
    {
        RequestCount++;
        Permission = RequestAnswer ?? NotificationPermission.RequestPending;
    }

    /// <summary>The user's answer to a pending request.</summary>
    public void Answer(NotificationPermission answer) => Permission = answer;

    /// <summary>Shows the scheduled notifications due at <paramref name="localNow"/>; answers how many.</summary>
    public int ShowDue(DateTime localNow)
    {
        var shown = 0;
        for (var i = 0; i < m_scheduled.Count; i++)
        {
            if (m_scheduled[i].Notification.FireTime <= localNow)
            {
                m_displayed.Add(m_scheduled[i]);
                m_scheduled.RemoveAt(i--);
                shown++;
            }
        }

        return shown;
    }
}
