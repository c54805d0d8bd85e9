/*
 * Checks that end-of-frame requests are merged into one callback per frame, with a headless host
 * whose Step plays the frames. The callback and any open request are static, so they outlive a
 * test; the constructor and Dispose both reset them, Dispose while the host still exists.
 */
using System;
using Engine.Hosting;
using GameBridge.Common;

namespace GameBridge.Tests.Common;

public sealed class BaseWaitForEndTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private int m_calls;

    public BaseWaitForEndTests()
    {
        BaseWaitForEnd.ClearDestroy();
        DBaseWaitForEnd.RegCallBack(() => m_calls++);
    }

    public void Dispose()
    {
        DBaseWaitForEnd.RegCallBack(null);
        BaseWaitForEnd.ClearDestroy();
        m_host.Dispose();
    }

    [Fact]
    public void Requests_in_one_frame_give_one_call_at_its_end_and_the_next_frame_can_ask_again()
    {
        DBaseWaitForEnd.RequestWaitForEnd();
        m_host.Step();
        var afterFirstFrame = m_calls;
        Assert.Equal(1, afterFirstFrame);

        DBaseWaitForEnd.RequestWaitForEnd();
        DBaseWaitForEnd.RequestWaitForEnd();
        Assert.Equal(1, m_calls);
        m_host.Step();
        Assert.Equal(2, m_calls);
        // Three frames without a new request add nothing: a request is used up by the frame that
        // serves it.
        m_host.Step(3);
        Assert.Equal(2, m_calls);
    }

    [Fact]
    public void A_newer_callback_replaces_the_older_one_and_a_throwing_one_does_not_block_later_requests()
    {
        var replaced = 0;
        DBaseWaitForEnd.RegCallBack(() => throw new InvalidOperationException("boom"));
        DBaseWaitForEnd.RequestWaitForEnd();
        m_host.Step();
        DBaseWaitForEnd.RegCallBack(() => replaced++);
        DBaseWaitForEnd.RequestWaitForEnd();
        m_host.Step();
        Assert.Equal(1, replaced);
        // The counting callback from the constructor was displaced by the throwing one, so it saw
        // neither request.
        Assert.Equal(0, m_calls);
    }
}
