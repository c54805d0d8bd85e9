/*
 * Checks NotificationBridge against a recording platform service and a clock that stands still.
 * The constructor puts the recorder into the host's runtime services, Bridge() creates the
 * component and replaces its clock, and the tests then drive frames with Step and read what the
 * recorder collected. Creating the component and running its first frame are separate stages, and
 * several tests depend on which of the two has happened. xUnit builds a new instance for each test
 * case, so the host and the recorder are not shared between cases.
 */
using System;
using System.Collections.Generic;
using Engine.Core;
using Engine.Hosting;
using Engine.Native;
using GameBridge.Notification;

namespace GameBridge.Tests.Notification;

public sealed class NotificationBridgeTests : IDisposable
{
    /// <summary>
    /// The Local kind matters: FixedClock turns this value into an offset using the machine's own
    /// zone, so the local time it yields is 20:00 wherever the tests run.
    /// </summary>
    private static readonly DateTime s_now = new(2026, 12, 25, 20, 0, 0, DateTimeKind.Local);
    private readonly HeadlessHost m_host = new();
    private readonly RecordingNotifications m_platform = new();

    public NotificationBridgeTests() => m_host.Runtime.Services.Notifications = m_platform;

    public void Dispose() => m_host.Dispose();

    private sealed class FixedClock(DateTime local) : TimeProvider
    {
        /// <summary>
        /// Shifted to UTC here and back through LocalTimeZone below, so GetLocalNow returns the
        /// wall-clock value that was passed in.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(local).ToUniversalTime();

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
    }

    /// <summary>
    /// The clock is set after AddComponent, so code that runs on creation does not see the fixed
    /// time. No frame has run yet when this returns.
    /// </summary>
    private NotificationBridge Bridge()
    {
        var bridge = new GameObject("Notifications").AddComponent<NotificationBridge>();
        bridge.Clock = new FixedClock(s_now);
        return bridge;
    }

    [Fact]
    public void Creation_sets_the_instance_and_the_first_frame_registers_the_group_and_channel()
    {
        var bridge = Bridge();
        Assert.Same(bridge, NotificationBridge.Instance);
        Assert.True(bridge.GameObject.SurvivesSceneLoad);
        Assert.Empty(m_platform.Channels);

        // Registration is tied to the frame: the channel list is empty up to here and holds one
        // entry after a single step.
        m_host.Step();
        Assert.Equal([new NotificationChannelGroup("Main", "游戏通知")], m_platform.Groups);
        var channel = Assert.Single(m_platform.Channels);
        Assert.Equal(
            ("channel_vessaro", "角色消息通知", "角色消息通知", "Main", 4, false, true, false, true, 1),
            (channel.Id, channel.Name, channel.Description, channel.Group, channel.Importance, channel.CanBypassDoNotDisturb, channel.CanShowBadge, channel.EnableLights, channel.EnableVibration, channel.LockScreenVisibility));
        Assert.Null(channel.VibrationPattern);
    }

    [Fact]
    public void A_span_of_90_point_9_seconds_fires_90_seconds_from_the_clock_with_the_notifications_look()
    {
        var bridge = Bridge();
        m_host.Step();
        // The fraction is dropped, not rounded: 90.9 seconds from 20:00:00 gives 20:01:30, where
        // rounding would give 20:01:31.
        bridge.SendNotification("体力已满", "快来冒险", TimeSpan.FromSeconds(90.9), "icon_large");

        var sent = Assert.Single(m_platform.Scheduled);
        Assert.Equal("channel_vessaro", sent.ChannelId);
        Assert.Equal(s_now.AddSeconds(90), sent.Notification.FireTime);
        Assert.Equal(
            ("体力已满", "快来冒险", 1, true, true, true, "icon_large", (string?)null),
            (sent.Notification.Title, sent.Notification.Text, sent.Notification.Number, sent.Notification.ShowTimestamp, sent.Notification.ShowInForeground, sent.Notification.RemoveOnTap, sent.Notification.LargeIcon, sent.Notification.SmallIcon));
    }

    [Fact]
    public void A_notification_sent_before_the_first_frame_registers_the_channel_first()
    {
        var bridge = Bridge();
        bridge.SendNotification("t", "m", TimeSpan.FromMinutes(1), null);
        Assert.Single(m_platform.Scheduled);
        Assert.Single(m_platform.Channels);
        // The first frame registers the channel when nothing was sent before it; a count that
        // stays at 1 shows the early send has already done that work.
        m_host.Step();
        Assert.Single(m_platform.Channels);
    }

    [Fact]
    public void CleanNotification_cancels_the_scheduled_ones_and_removes_the_shown_ones()
    {
        var bridge = Bridge();
        bridge.SendNotification("a", "shown", TimeSpan.Zero, null);
        // A zero delay is due at s_now, so ShowDue moves the first notification from scheduled to
        // displayed. That leaves one in each list for the clean-up to deal with.
        m_platform.ShowDue(s_now);
        bridge.SendNotification("b", "later", TimeSpan.FromHours(1), null);
        Assert.Equal((1, 1), (m_platform.Scheduled.Count, m_platform.Displayed.Count));

        bridge.CleanNotification();
        Assert.Equal((0, 0), (m_platform.Scheduled.Count, m_platform.Displayed.Count));
    }

    [Theory]
    [InlineData(NotificationPermission.NotRequested, 0)]
    [InlineData(NotificationPermission.Allowed, 1)]
    [InlineData(NotificationPermission.Denied, 2)]
    [InlineData(NotificationPermission.DeniedPermanently, 2)]
    [InlineData(NotificationPermission.BlockedForApp, 2)]
    [InlineData(NotificationPermission.RequestPending, 2)]
    public void The_status_folds_the_platforms_states_into_three(NotificationPermission permission, int status)
    {
        m_platform.Permission = permission;
        Assert.Equal(status, Bridge().GetNotificationStatus());
    }

    /// <summary>
    /// A decision already made is not asked for again, so RequestCount stays 0. Allowed calls
    /// neither callback, and the two refused states call the first one. The three frames give a
    /// late call time to show up.
    /// </summary>
    [Theory]
    [InlineData(NotificationPermission.Allowed, "")]
    [InlineData(NotificationPermission.Denied, "callback")]
    [InlineData(NotificationPermission.BlockedForApp, "callback")]
    public void A_request_when_already_decided_calls_nothing_or_the_plain_callback(NotificationPermission permission, string expected)
    {
        m_platform.Permission = permission;
        var calls = new List<string>();
        Bridge().RequestNotification(() => calls.Add("callback"), () => calls.Add("req"));
        m_host.Step(3);
        Assert.Equal(expected, string.Join(",", calls));
        Assert.Equal(0, m_platform.RequestCount);
    }

    [Fact]
    public void A_first_request_asks_the_platform_waits_while_pending_and_then_calls_the_request_callback_whatever_the_answer()
    {
        // Without a preset answer the request stays open, which keeps both callbacks silent
        // through the five frames below.
        m_platform.RequestAnswer = null;
        var calls = new List<string>();
        var bridge = Bridge();
        bridge.RequestNotification(() => calls.Add("callback"), () => calls.Add("req"));
        m_host.Step(5);
        Assert.Equal(1, m_platform.RequestCount);
        Assert.Empty(calls);

        // A refusal still ends in "req" and not "callback", because this time the platform was
        // really asked. The three frames after it show that the answer is reported once.
        m_platform.Answer(NotificationPermission.Denied);
        m_host.Step();
        Assert.Equal(["req"], calls);
        m_host.Step(3);
        Assert.Equal(["req"], calls);
    }
}
