using System.Globalization;
using Engine.Hosting;
using Engine.Native;

namespace SDK.Desktop;

/// <summary>
/// The desktop's answers to the SDK calls: installs a simulated activity that replies to sign-in,
/// payment, feedback and notification-settings calls through native messages to <see cref="SDKCallback"/>,
/// a frame later, the way the phone does.
/// </summary>
public static class DesktopSdk
{
    /// <summary>Installs the answers on the runtime's simulated activity (made when there is none) and answers it.</summary>
    public static SimulatedActivity Install(EngineRuntime runtime, DesktopSdkOptions? options = null)
    {
        System.ArgumentNullException.ThrowIfNull(runtime);
        var o = options ?? new DesktopSdkOptions();
        var activity = runtime.Services.Activity as SimulatedActivity ?? new SimulatedActivity();
        runtime.Services.Activity = activity;

        activity.SetInt("getChannel", o.Channel)
            .SetBool("isWeChatInstalled", o.WeChatInstalled)
            .SetBool("isQQInstalled", o.QQInstalled)
            .SetBool("getFeedbackRedPoint", o.FeedbackCount > 0);

        foreach (var (method, platform) in new[] { ("authorizeWeChat", "wechat"), ("authorizeQQ", "qq"), ("authorizeTapTap", "taptap"), ("channelLogin", "channel") })
        {
            activity.OnCall(method, _ =>
            {
                if (o.LoginFails)
                {
                    Reply(runtime, "LoginFailure", o.LoginFailureText);
                }
                else
                {
                    Reply(runtime, "LoginSuccess", "{\"platform\":\"" + platform + "\",\"openid\":\"" + KeyChain.GetImei() + "\"}");
                }
            });
        }

        // The order text is the last argument of every pay method.
        foreach (var method in new[] { "ReqAlipayPay", "ReqWechatPay", "ChannelPay" })
        {
            activity.OnCall(method, args => Reply(runtime, o.PaymentFails ? "PurchaseFailure" : "PurchaseSuccess", args.Length > 0 ? args[^1] : string.Empty));
        }

        activity.OnCall("updateFeedbackCount", _ => Reply(runtime, "FeedbackCallback", o.FeedbackCount.ToString(CultureInfo.InvariantCulture)));
        activity.OnCall("jumpToSetNotification", _ => Reply(runtime, "NotificationAuthorization", o.NotificationAnswer));
        return activity;
    }

    private static void Reply(EngineRuntime runtime, string method, string arg)
    {
        // The phone addresses the object that carries the bridge; it may live under another object.
        if (SDKCallback.Instance is not { IsDestroyed: false } bridge)
        {
            runtime.Log.Warning($"Desktop SDK: no SDKCallback to answer {method}.");
            return;
        }

        NativeMessages.Send(runtime, bridge.GameObject.Path, method, arg);
    }
}
