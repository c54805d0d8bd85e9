using System;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Native;

namespace SDK;

/// <summary>
/// The game's road to the native SDK: outgoing calls go to the app's activity by method name, results
/// come back as native messages addressed to this component's scene object and are handed to the
/// callbacks the game's code set.
/// </summary>
public sealed class SDKCallback : Component
{
#pragma warning disable CA2211, CA1051, IDE1006 // the game's code assigns these fields by the names it was written against
    /// <summary>The live bridge, set on creation.</summary>
    public static SDKCallback? Instance;

    public Action<string>? LoginSuccessCallback;
    public Action<string>? LoginFailureCallback;
    public Action<string>? PurchaseSuccessCallback;
    public Action<string>? PurchaseFailureCallback;
    public Action<string>? FeedbackRedpointCallback;
    public Action<string>? NotificationAuthorizationCallback;
#pragma warning restore CA2211, CA1051, IDE1006

    // The activity, fetched on the first call and kept for the run.
#pragma warning disable IDE1006 // the field's known name
    private IActivityBridge? m_Obj;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void SDKInit() => Call("sdkInit");

    public bool IsWeChatInstalled() => CallBool("isWeChatInstalled");

    /// <summary>Starts a WeChat sign-in; the outcome arrives as <see cref="LoginSuccess"/> or <see cref="LoginFailure"/>.</summary>
    public void WechatAuthorize() => Call("authorizeWeChat");

    public bool IsQQInstalled() => CallBool("isQQInstalled");

    public void QQAuthorize() => Call("authorizeQQ");

    public void TapTapAuthorize() => Call("authorizeTapTap");

    public void ChannelLogin() => Call("channelLogin");

    public void OpenFeedback(string jd) => Call("openFeedback", jd);

    /// <summary>Asks for the unread feedback count; it arrives as <see cref="FeedbackCallback"/>.</summary>
    public void UpdateFeedbackCount() => Call("updateFeedbackCount");

    public bool GetFeedbackRedPoint() => CallBool("getFeedbackRedPoint");

    public void JumpToAppDetails() => Call("jumpToAppDetails");

    public void JumpToSetNetwork() => Call("jumpToSetNetwork");

    public void JumpToSetNotification() => Call("jumpToSetNotification");

    /// <summary>The distribution channel's number; 0 without an activity.</summary>
    public int GetChannel() => CallInt("getChannel");

    /// <summary>
    /// Hands a payment order to the SDK: 0 Alipay, 1 WeChat (the order text alone), 4 the channel's own
    /// payment (product, then order); any other method is ignored. The outcome arrives as
    /// <see cref="PurchaseSuccess"/> or <see cref="PurchaseFailure"/>.
    /// </summary>
    public void ReqPayOrder(int payMethod, string productId, string json)
    {
        switch (payMethod)
        {
            case 0:
                Call("ReqAlipayPay", json);
                break;
            case 1:
                Call("ReqWechatPay", json);
                break;
            case 4:
                Call("ChannelPay", productId, json);
                break;
        }
    }

    public void CreaterUser(string json) => Call("createrUser", json);

    public void ReportUser(string json) => Call("reportUser", json);

    /// <summary>Sign in with Apple does not exist on this platform.</summary>
    public static bool IsAppleSupport() => false;

    public void AppleAuthorize()
    {
    }

    public void GoogleAuthorize()
    {
    }

    // Kept for the native side's debugging; nothing public calls it.
    private void ShowInToast(string msg) => Call("showInToast", msg);

    /// <summary>Sign-in succeeded; an empty answer carries no account and is dropped.</summary>
    public void LoginSuccess(string str)
    {
        if (!string.IsNullOrEmpty(str))
        {
            LoginSuccessCallback?.Invoke(str);
        }
    }

    public void LoginFailure(string str) => LoginFailureCallback?.Invoke(str);

    public void PurchaseSuccess(string str) => PurchaseSuccessCallback?.Invoke(str);

    public void PurchaseFailure(string str) => PurchaseFailureCallback?.Invoke(str);

    public void FeedbackCallback(string unreadCount) => FeedbackRedpointCallback?.Invoke(unreadCount);

    public void NotificationAuthorization(string str) => NotificationAuthorizationCallback?.Invoke(str);

    public void Test(string str)
    {
    }

    private void Call(string method, params string[] args) => Activity()?.Call(method, args);

    private bool CallBool(string method) => Activity()?.CallBool(method) ?? false;

    private int CallInt(string method) => Activity()?.CallInt(method) ?? 0;

    private IActivityBridge? Activity()
    {
        if (m_Obj is not null)
        {
            return m_Obj;
        }

        var runtime = EngineRuntime.CurrentOrNull;
        if (runtime is null)
        {
            Log.Error("SDKCallback: the Java class object is missing (no player runtime); the call does nothing.");
            return null;
        }

        m_Obj = runtime.Services.Activity;
        if (m_Obj is null)
        {
            runtime.Log.Error("SDKCallback: the Java activity object is missing; the call does nothing.");
        }

        return m_Obj;
    }
}
