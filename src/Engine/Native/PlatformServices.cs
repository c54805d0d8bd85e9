namespace Engine.Native;

/// <summary>The platform facilities of one runtime. The player installs desktop ones; tests install doubles.</summary>
public sealed class PlatformServices
{
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public IUrlLauncher UrlLauncher { get; set; } = new RecordingUrlLauncher();

    public IVibration Vibration { get; set; } = new CountingVibration();

    public IFreeStorage FreeStorage { get; set; } = new FixedFreeStorage(long.MaxValue / (1024 * 1024));

    public IAppLifetime Lifetime { get; set; } = new AppLifetime();

    public ILocalNotifications Notifications { get; set; } = new RecordingNotifications();

    /// <summary>The app's activity on the native side; null when there is none (calls then do nothing).</summary>
    public IActivityBridge? Activity { get; set; }
}
