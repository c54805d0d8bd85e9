/*
 * Exercises SDKCallback in both directions: outgoing calls that end as named method calls on the
 * runtime's activity, and incoming native messages that end in the callback properties. Bridge
 * creates the component and makes its callbacks write to m_answers, which the tests compare as an
 * ordered list. Messages wait until the host steps a frame, so tests send first, expect an empty
 * list, then call Step. A log sink captures the error reported when no activity is set.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Native;
using SDK.Desktop;

namespace SDK.Tests;

public sealed class SDKCallbackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the host, log and answers start
    /// fresh every time.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly CapturingLogSink m_log = new();
    private readonly List<string> m_answers = new();

    public SDKCallbackTests() => m_host.Runtime.Log.AddSink(m_log);

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The object's name matters: native messages are addressed to it, and the tests send to "SDK".
    /// The prefix each callback adds tells the answers apart in the one list.
    /// </summary>
    private SDKCallback Bridge(string name = "SDK", GameObject? parent = null)
    {
        var go = new GameObject(name);
        go.SetParent(parent);
        var sdk = go.AddComponent<SDKCallback>();
        sdk.LoginSuccessCallback = s => m_answers.Add("login ok " + s);
        sdk.LoginFailureCallback = s => m_answers.Add("login failed " + s);
        sdk.PurchaseSuccessCallback = s => m_answers.Add("paid " + s);
        sdk.PurchaseFailureCallback = s => m_answers.Add("not paid " + s);
        sdk.FeedbackRedpointCallback = s => m_answers.Add("feedback " + s);
        sdk.NotificationAuthorizationCallback = s => m_answers.Add("notification " + s);
        return sdk;
    }

    [Fact]
    public void Creation_makes_it_the_instance_and_keeps_it_across_scene_loads()
    {
        var sdk = Bridge();
        Assert.Same(sdk, SDKCallback.Instance);
        Assert.True(sdk.GameObject.SurvivesSceneLoad);
    }

    /// <summary>
    /// Kinds 0 and 1 pass on only the third argument, while kind 4 passes the second and third.
    /// Other numbers, negative ones included, make no call.
    /// </summary>
    [Theory]
    [InlineData(0, "ReqAlipayPay(J)")]
    [InlineData(1, "ReqWechatPay(J)")]
    [InlineData(4, "ChannelPay(P, J)")]
    [InlineData(2, null)]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void ReqPayOrder_calls_the_method_of_the_pay_kind(int payMethod, string? expected)
    {
        var activity = new SimulatedActivity();
        m_host.Runtime.Services.Activity = activity;
        Bridge().ReqPayOrder(payMethod, "P", "J");
        // The whole call list is compared, so a null expectation means that the activity was not
        // called at all.
        Assert.Equal(expected is null ? [] : new[] { expected }, activity.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void Every_outgoing_call_reaches_the_activity_by_its_method_name()
    {
        // Only these three answers are configured; a query without one, such as isQQInstalled
        // below, answers false.
        var activity = new SimulatedActivity().SetBool("isWeChatInstalled", true).SetBool("getFeedbackRedPoint", true).SetInt("getChannel", 10086);
        m_host.Runtime.Services.Activity = activity;
        var sdk = Bridge();

        sdk.SDKInit();
        Assert.True(sdk.IsWeChatInstalled());
        sdk.WechatAuthorize();
        Assert.False(sdk.IsQQInstalled());
        sdk.QQAuthorize();
        sdk.TapTapAuthorize();
        sdk.ChannelLogin();
        sdk.OpenFeedback("{\"role\":1}");
        sdk.UpdateFeedbackCount();
        Assert.True(sdk.GetFeedbackRedPoint());
        sdk.JumpToAppDetails();
        sdk.JumpToSetNetwork();
        sdk.JumpToSetNotification();
        Assert.Equal(10086, sdk.GetChannel());
        sdk.CreaterUser("{\"u\":1}");
        sdk.ReportUser("{\"r\":2}");
        // These two calls and IsAppleSupport have no entry in the expected list, so they must not
        // reach the activity.
        sdk.AppleAuthorize();
        sdk.GoogleAuthorize();
        Assert.False(SDKCallback.IsAppleSupport());

        // The activity's methods are found by literal name, so spelling and case count and can
        // differ from the C# side: WechatAuthorize becomes authorizeWeChat. Order is compared too.
        Assert.Equal(
            [
                "sdkInit()", "isWeChatInstalled()", "authorizeWeChat()", "isQQInstalled()", "authorizeQQ()", "authorizeTapTap()",
                "channelLogin()", "openFeedback({\"role\":1})", "updateFeedbackCount()", "getFeedbackRedPoint()", "jumpToAppDetails()",
                "jumpToSetNetwork()", "jumpToSetNotification()", "getChannel()", "createrUser({\"u\":1})", "reportUser({\"r\":2})",
            ],
            activity.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void Without_an_activity_calls_do_nothing_queries_answer_false_and_0_and_it_tries_again()
    {
        var sdk = Bridge();
        // No activity has been set yet, so queries fall back to 0 and false, and the failure is
        // logged rather than thrown.
        Assert.Equal(0, sdk.GetChannel());
        Assert.False(sdk.IsQQInstalled());
        sdk.WechatAuthorize();
        Assert.Contains(m_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("activity object is missing", StringComparison.Ordinal));

        var activity = new SimulatedActivity().SetInt("getChannel", 7);
        m_host.Runtime.Services.Activity = activity;
        // The earlier misses were not remembered: the activity is looked up again on the next call
        // and found.
        Assert.Equal(7, sdk.GetChannel());

        // Once found, the activity is kept for the run.
        m_host.Runtime.Services.Activity = null;
        Assert.Equal(7, sdk.GetChannel());
    }

    [Fact]
    public void Incoming_messages_reach_the_callbacks_on_the_main_thread_and_an_empty_sign_in_is_dropped()
    {
        var sdk = Bridge();
        NativeMessages.Send(m_host.Runtime, "SDK", "LoginSuccess", "");
        NativeMessages.Send(m_host.Runtime, "SDK", "LoginFailure", "");
        NativeMessages.Send(m_host.Runtime, "SDK", "LoginSuccess", "{\"openid\":\"o\"}");
        NativeMessages.Send(m_host.Runtime, "SDK", "PurchaseFailure", "order-1");
        NativeMessages.Send(m_host.Runtime, "SDK", "Test", "ignored");
        // Sending only queues a message; nothing runs until the frame below.
        Assert.Empty(m_answers);

        m_host.Step();
        // Five messages give three answers, in sending order. The empty LoginSuccess is dropped,
        // the empty LoginFailure is passed on, and "Test" reaches no callback.
        Assert.Equal(["login failed ", "login ok {\"openid\":\"o\"}", "not paid order-1"], m_answers);

        // A callback that is not set makes its message a no-op.
        sdk.PurchaseFailureCallback = null;
        // Called directly on the component, so it takes effect without a frame; the count stays at
        // 3 because nothing is listening.
        sdk.PurchaseFailure("order-2");
        Assert.Equal(3, m_answers.Count);
    }

    [Fact]
    public void Round_trips_through_the_desktop_answers_arrive_a_frame_later()
    {
        var activity = DesktopSdk.Install(m_host.Runtime, new DesktopSdkOptions { Channel = 3, FeedbackCount = 2, NotificationAnswer = "2" });
        var ui = new GameObject("UIRoot");
        // The bridge sits under a parent here, so the answers must find it there as well as at the
        // scene root.
        var sdk = Bridge("SDK", ui);

        sdk.WechatAuthorize();
        sdk.ReqPayOrder(4, "gem_60", "{\"order\":\"A1\"}");
        // Kind 2 has no pay method, so order A2 must be missing from the answers below.
        sdk.ReqPayOrder(2, "gem_60", "{\"order\":\"A2\"}");
        sdk.UpdateFeedbackCount();
        sdk.JumpToSetNotification();
        Assert.Empty(m_answers);
        // Queries return their value at once; only answers that go through callbacks wait for a
        // frame.
        Assert.Equal(3, sdk.GetChannel());
        Assert.True(sdk.GetFeedbackRedPoint());

        m_host.Step();
        // The simulated sign-in uses the device identifier as its openid, and the feedback and
        // notification texts come from the options given to Install.
        Assert.Equal(
            [
                "login ok {\"platform\":\"wechat\",\"openid\":\"" + KeyChain.GetImei() + "\"}",
                "paid {\"order\":\"A1\"}",
                "feedback 2",
                "notification 2",
            ],
            m_answers);
        Assert.Contains(activity.Calls, c => c.ToString() == "ChannelPay(gem_60, {\"order\":\"A1\"})");
    }

    [Fact]
    public void Desktop_answers_can_fail_sign_in_and_payment()
    {
        DesktopSdk.Install(m_host.Runtime, new DesktopSdkOptions { LoginFails = true, PaymentFails = true });
        var sdk = Bridge();
        sdk.ChannelLogin();
        sdk.ReqPayOrder(1, "p", "o-9");
        m_host.Step();
        // A failed payment hands back the order text "o-9", not the product "p".
        Assert.Equal(["login failed {\"code\":-1,\"msg\":\"cancelled\"}", "not paid o-9"], m_answers);
    }
}
