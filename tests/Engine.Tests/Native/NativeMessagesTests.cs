/*
 * Checks messages addressed by object name and method name with one string argument. Send only
 * queues the message, also when called from a worker thread; the next Step looks up the object and
 * calls the method on the main thread. Delivery failures therefore never reach the sender here,
 * and the tests read them from a capturing sink that the constructor adds to the host's log.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Native;

namespace Engine.Tests.Native;

public sealed class NativeMessagesTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly CapturingLogSink m_log = new();

    public NativeMessagesTests() => m_host.Runtime.Log.AddSink(m_log);

    public void Dispose() => m_host.Dispose();

    private sealed class Receiver : Component
    {
        public List<(string Arg, int Thread)> Got { get; } = new();

        public void LoginSuccess(string arg) => Got.Add((arg, Environment.CurrentManagedThreadId));

        /// <summary>
        /// Private, yet the test expects it to be called, so the method lookup has to include
        /// non-public methods.
        /// </summary>
        private void Secret(string arg) => Got.Add(("secret:" + arg, Environment.CurrentManagedThreadId));

        public void Throws(string arg) => throw new InvalidOperationException("receiver failed: " + arg);
    }

    private sealed class Other : Component
    {
        public string? Last { get; private set; }

        public void LoginSuccess(string arg) => Last = arg;
    }

    [Fact]
    public void A_message_from_a_worker_arrives_on_the_main_thread_at_the_next_frame()
    {
        var go = new GameObject("SDKCallback");
        var receiver = go.AddComponent<Receiver>();
        var other = go.AddComponent<Other>();

        var workerId = 0;
        var worker = new Thread(() =>
        {
            workerId = Environment.CurrentManagedThreadId;
            NativeMessages.Send("SDKCallback", "LoginSuccess", "{\"uid\":7}");
        });
        worker.Start();
        worker.Join();
        // Join guarantees that Send has returned, so an empty list shows that nothing was
        // delivered on the worker.
        Assert.Empty(receiver.Got);

        m_host.Step();
        Assert.Equal([("{\"uid\":7}", Environment.CurrentManagedThreadId)], receiver.Got);
        Assert.NotEqual(workerId, receiver.Got[0].Thread);
        // Both components on the object declare LoginSuccess and both receive the message;
        // delivery does not stop at the first match.
        Assert.Equal("{\"uid\":7}", other.Last);

        NativeMessages.Send("SDKCallback", "Secret", "x");
        // A null argument reaches the receiver as an empty string, so receivers need no null
        // check.
        NativeMessages.Send("SDKCallback", "LoginSuccess", null);
        m_host.Step();
        Assert.Equal(["{\"uid\":7}", "secret:x", ""], receiver.Got.ConvertAll(g => g.Arg));
    }

    [Fact]
    public void Missing_objects_methods_and_throwing_receivers_are_logged()
    {
        var parent = new GameObject("UIRoot");
        var child = new GameObject("Bridge");
        child.SetParent(parent);
        child.AddComponent<Receiver>();

        NativeMessages.Send("Nobody", "LoginSuccess", "a");
        // A slash-separated path addresses a child through its parent.
        NativeMessages.Send("UIRoot/Bridge", "NoSuchMethod", "b");
        NativeMessages.Send("UIRoot/Bridge", "Throws", "c");
        NativeMessages.Send("UIRoot/Bridge", "LoginSuccess", "d");
        m_host.Step();

        Assert.True(m_log.Contains(LogLevel.Warning, "no scene object named 'Nobody'"));
        Assert.True(m_log.Contains(LogLevel.Warning, "NoSuchMethod(string)"));
        Assert.True(m_log.Contains(LogLevel.Exception, "receiver failed: c"));
        // The fourth message arrives although the three before it failed in the same Step: one
        // failure does not drop the rest of the queue.
        Assert.Equal("d", child.GetComponent<Receiver>()!.Got[0].Arg);
    }
}
