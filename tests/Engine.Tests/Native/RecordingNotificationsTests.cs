/*
 * Checks the notification service that a headless host provides, which records notifications in
 * lists. A notification needs a registered channel, waits in Scheduled, and moves to Displayed
 * when ShowDue is called with a time at or past its fire time. The current time is passed in, so
 * no test waits for a clock.
 */
using System;
using Engine.Hosting;
using Engine.Native;

namespace Engine.Tests.Native;

public sealed class RecordingNotificationsTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private static LocalNotification At(DateTime when, string title) => new() { Title = title, Text = "text", FireTime = when };

    [Fact]
    public void Schedules_on_registered_channels_shows_due_ones_and_cancels_both_kinds()
    {
        var notes = Assert.IsType<RecordingNotifications>(m_host.Runtime.Services.Notifications);
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        // Scheduling on an unregistered channel throws, so RegisterChannel has to come first.
        Assert.Throws<InvalidOperationException>(() => notes.Schedule("chat", At(now, "early")));

        notes.RegisterChannelGroup(new NotificationChannelGroup("Main", "Main"));
        notes.RegisterChannel(new NotificationChannel { Id = "chat", Name = "Chat", Group = "Main", Importance = 4 });
        var first = notes.Schedule("chat", At(now.AddSeconds(90), "soon"));
        var second = notes.Schedule("chat", At(now.AddHours(1), "later"));
        Assert.NotEqual(first, second);

        // The limit is inclusive: a fire time equal to the given time counts as due, while the one
        // an hour ahead stays scheduled.
        Assert.Equal(1, notes.ShowDue(now.AddSeconds(90)));
        Assert.Equal("soon", Assert.Single(notes.Displayed).Notification.Title);
        // The two clean-up calls are separate: this one empties Scheduled and leaves the shown
        // notification for RemoveAllDisplayed.
        notes.CancelAllScheduled();
        Assert.Empty(notes.Scheduled);
        Assert.Single(notes.Displayed);
        notes.RemoveAllDisplayed();
        Assert.Empty(notes.Displayed);
    }

    [Fact]
    public void A_request_without_an_answer_stays_pending_until_the_user_answers()
    {
        // With a null answer the request stays pending until Answer is called; the default
        // instance below is Allowed as soon as it is asked.
        var notes = new RecordingNotifications { RequestAnswer = null };
        Assert.Equal(NotificationPermission.NotRequested, notes.Permission);

        notes.RequestPermission();
        Assert.Equal(NotificationPermission.RequestPending, notes.Permission);
        notes.Answer(NotificationPermission.Denied);
        Assert.Equal(NotificationPermission.Denied, notes.Permission);

        var allowing = new RecordingNotifications();
        allowing.RequestPermission();
        Assert.Equal(NotificationPermission.Allowed, allowing.Permission);
        Assert.Equal(1, allowing.RequestCount);
    }
}
