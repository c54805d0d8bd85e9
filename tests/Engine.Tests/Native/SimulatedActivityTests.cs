/*
 * Checks a scripted activity bridge: calls are answered from a table of names, recorded in order,
 * and can run a handler. The handler here replies through NativeMessages, so its answer reaches
 * the component only in the next Step, which has to come before Login is read.
 */
using System;
using Engine.Core;
using Engine.Hosting;
using Engine.Native;

namespace Engine.Tests.Native;

public sealed class SimulatedActivityTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private sealed class Callback : Component
    {
        public string? Login { get; private set; }

        public void LoginSuccess(string arg) => Login = arg;
    }

    [Fact]
    public void Answers_from_its_table_records_calls_and_can_reply_with_a_message()
    {
        var activity = new SimulatedActivity()
            .SetInt("getChannel", 10000)
            .SetBool("isWeChatInstalled", true)
            .OnCall("authorizeWeChat", _ => NativeMessages.Send("SDK", "LoginSuccess", "token"));
        m_host.Runtime.Services.Activity = activity;
        var callback = new GameObject("SDK").AddComponent<Callback>();

        IActivityBridge bridge = m_host.Runtime.Services.Activity!;
        Assert.Equal(10000, bridge.CallInt("getChannel"));
        Assert.True(bridge.CallBool("isWeChatInstalled"));
        // Names missing from the table answer with false or 0 instead of throwing.
        Assert.False(bridge.CallBool("isQQInstalled"));
        Assert.Equal(0, bridge.CallInt("unknown"));
        bridge.Call("ChannelPay", "P", "J");
        bridge.Call("authorizeWeChat");
        m_host.Step();

        Assert.Equal("token", callback.Login);
        // Unanswered calls are recorded too: the four typed queries take indexes 0 to 3,
        // ChannelPay is index 4, and authorizeWeChat makes six.
        Assert.Equal("ChannelPay(P, J)", activity.Calls[4].ToString());
        Assert.Equal(["P", "J"], activity.Calls[4].Args);
        Assert.Equal(6, activity.Calls.Count);
    }

    [Fact]
    public void No_activity_by_default()
        => Assert.Null(m_host.Runtime.Services.Activity);
}
