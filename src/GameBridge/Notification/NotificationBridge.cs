using System;
using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Native;

namespace GameBridge.Notification;

/// <summary>
/// Local notifications for the game's code on the game's own channel. The channel group and channel are
/// registered before the first frame, or by the first notification sent before it. Main thread only.
/// </summary>
public sealed class NotificationBridge : Component
{
    /// <summary>The channel every notification of the game is posted on.</summary>
    public const string CHANNEL_ID = "channel_vessaro";

    /// <summary>The channel group the channel is shown under.</summary>
    public const string GROUP_ID = "Main";

    public static readonly NotificationChannelGroup ChannelGroup = new(GROUP_ID, "游戏通知");

    public static readonly NotificationChannel Channel = new()
    {
        Id = CHANNEL_ID,
        Name = "角色消息通知",
        Description = "角色消息通知",
        Group = GROUP_ID,
        Importance = 4,
        CanBypassDoNotDisturb = false,
        CanShowBadge = true,
        EnableLights = false,
        EnableVibration = true,
        VibrationPattern = null,
        LockScreenVisibility = 1,
    };

    private bool m_registered;

#pragma warning disable CA2211 // the game's code reaches the component through this field
    /// <summary>The live component.</summary>
    public static NotificationBridge? Instance;
#pragma warning restore CA2211

    /// <summary>The clock fire times are counted from; tests set their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    private static ILocalNotifications Platform => EngineRuntime.Current.Services.Notifications;

    /// <summary>Cancels every scheduled notification, then removes every one already shown.</summary>
    public void CleanNotification()
    {
        Platform.CancelAllScheduled();
        Platform.RemoveAllDisplayed();
    }

    /// <summary>
    /// Schedules a notification on <see cref="CHANNEL_ID"/> that fires after the whole seconds of
    /// <paramref name="timeInterval"/> (the fraction is dropped); answers the platform's id for it.
    /// </summary>
    public int SendNotification(string title, string message, TimeSpan timeInterval, string? largeIcon)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        RegisterChannel();
        var seconds = Math.Truncate(timeInterval.TotalSeconds);
        return Platform.Schedule(CHANNEL_ID, new LocalNotification
        {
            Title = title,
            Text = message,
            FireTime = Clock.GetLocalNow().DateTime.AddSeconds(seconds),
            Number = 1,
            ShowTimestamp = true,
            ShowInForeground = true,
            RemoveOnTap = true,
            LargeIcon = largeIcon,
            SmallIcon = null,
        });
    }

    /// <summary>0 = never asked, 1 = allowed, 2 = anything else (denied, blocked, a request pending).</summary>
    public int GetNotificationStatus() => Platform.Permission switch
    {
        NotificationPermission.NotRequested => 0,
        NotificationPermission.Allowed => 1,
        _ => 2,
    };

    /// <summary>
    /// Allowed: nothing happens. Never asked: asks the platform and calls <paramref name="reqCallback"/> once
    /// the request is no longer pending, whatever the answer. Otherwise: calls <paramref name="callback"/>.
    /// </summary>
    public void RequestNotification(Action? callback, Action? reqCallback)
    {
        switch (Platform.Permission)
        {
            case NotificationPermission.Allowed:
                return;
            case NotificationPermission.NotRequested:
                StartFrameTask(Request(reqCallback));
                return;
            default:
                callback?.Invoke();
                return;
        }
    }

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => RegisterChannel();

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void RegisterChannel()
    {
        if (m_registered)
        {
            return;
        }

        Platform.RegisterChannelGroup(ChannelGroup);
        Platform.RegisterChannel(Channel);
        m_registered = true;
    }

    private static IEnumerator Request(Action? reqCallback)
    {
        Platform.RequestPermission();
        while (Platform.Permission == NotificationPermission.RequestPending)
        {
            yield return null;
        }

        reqCallback?.Invoke();
    }
}
