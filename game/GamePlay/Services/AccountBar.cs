/*
 * Adds two buttons and their status lines to the header it is given. A tap on sign-in hands two
 * stored callbacks to the SDK bridge and starts the login; the outcome arrives through one of
 * them, which rewrites the account line. A tap on the reminder button schedules a notification and
 * reports the delay at once, with no callback. Both paths first get their bridge from a helper
 * that reuses a live instance or creates one.
 */
using System;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.UI;
using GameBridge.Notification;
using SDK;
using static GamePlay.Screens.UiKit;

namespace GamePlay.Services;

/// <summary>The header's sign-in button (through the native SDK) and the reminder button (a local notification).</summary>
internal sealed class AccountBar
{
    /// <summary>When the reminder fires after it is set.</summary>
    public static readonly TimeSpan REMINDER_DELAY = TimeSpan.FromMinutes(30);

    private readonly Button m_signIn;
    private readonly Text m_account;
    private readonly Text m_reminder;
    /// <summary>
    /// Built once in the constructor, so repeated sign-ins hand the SDK the same delegates.
    /// </summary>
    private readonly Action<string> m_onLogin;
    private readonly Action<string> m_onLoginFailed;

    public AccountBar(GameObject parent)
    {
        m_onLogin = OnLogin;
        m_onLoginFailed = OnLoginFailed;
        m_signIn = AddButton(parent, "SignIn", new Vector2(1f, 1f), new Vector2(-30f, -24f), new Vector2(170f, 50f), "Sign in", Hex("#5B4BB7"));
        m_signIn.OnClick.AddListener(SignIn);
        m_account = AddText(Node(parent, "Account", new Vector2(1f, 1f), new Vector2(-210f, -30f), new Vector2(300f, 36f)), "Not signed in", 20, Muted, TextAnchor.MiddleRight);
        AddButton(parent, "Remind", new Vector2(1f, 1f), new Vector2(-30f, -84f), new Vector2(170f, 44f), "Remind me", Hex("#3C4A66")).OnClick.AddListener(Remind);
        m_reminder = AddText(Node(parent, "Reminder", new Vector2(1f, 1f), new Vector2(-210f, -88f), new Vector2(300f, 36f)), string.Empty, 18, Muted, TextAnchor.MiddleRight);
    }

    public string AccountLine => m_account.Value;

    /// <summary>What the sign-in button reads: "Sign in", or "Signed in" once the SDK answered.</summary>
    public string ButtonLabel => m_signIn.GameObject.FindChild("Label")?.GetComponent<Text>()?.Value ?? string.Empty;

    public string ReminderLine => m_reminder.Value;

    public void SignIn()
    {
        var sdk = EnsureSdk();
        // Plain assignment replaces whatever handler was set, so retries do not stack up calls.
        // Both must be set before ChannelLogin starts.
        sdk.LoginSuccessCallback = m_onLogin;
        sdk.LoginFailureCallback = m_onLoginFailed;
        m_account.Value = "Signing in...";
        // Blocks a second tap while a login is pending. It comes before ChannelLogin so that a
        // failure reported inside that call can still enable the button again.
        m_signIn.Interactable = false;
        sdk.ChannelLogin();
    }

    public void Remind()
    {
        var notifications = EnsureNotifications();
        notifications.SendNotification("Vessaro", "Your cards are waiting for you.", REMINDER_DELAY, GameAssets.REMINDER_ICON);
        m_reminder.Value = string.Format(CultureInfo.InvariantCulture, "Reminder in {0} min", (int)REMINDER_DELAY.TotalMinutes);
    }

    private void OnLogin(string answer)
    {
        // The SDK's answer is JSON; only the platform name is shown.
        var platform = "account";
        try
        {
            using var doc = JsonDocument.Parse(answer);
            // TryGetProperty throws InvalidOperationException on a non-object, which the catch
            // below does not cover, so the kind is tested first. An array, or a numeric
            // "platform", leaves the line at "Signed in (account)".
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("platform", out var p) && p.ValueKind == JsonValueKind.String)
            {
                platform = p.GetString() ?? platform;
            }
        }
        catch (JsonException)
        {
        }

        // Text that is not valid JSON also ends here: the callback itself counts as success. The
        // button stays disabled.
        m_account.Value = "Signed in (" + platform + ")";
        SetLabel(m_signIn, "Signed in");
    }

    private void OnLoginFailed(string reason)
    {
        m_account.Value = "Sign-in failed" + (string.IsNullOrEmpty(reason) ? string.Empty : ": " + reason);
        m_signIn.Interactable = true;
    }

    // The scenes may carry the two bridges; when they do not, the game places its own, kept for the run.
    private static SDKCallback EnsureSdk()
    {
        // The pattern rejects null as well as a destroyed instance; either leads to a new object.
        if (SDKCallback.Instance is { IsDestroyed: false } sdk)
        {
            return sdk;
        }

        return new GameObject(nameof(SDKCallback)).AddComponent<SDKCallback>();
    }

    private static NotificationBridge EnsureNotifications()
    {
        if (NotificationBridge.Instance is { IsDestroyed: false } bridge)
        {
            return bridge;
        }

        return new GameObject(nameof(NotificationBridge)).AddComponent<NotificationBridge>();
    }
}
