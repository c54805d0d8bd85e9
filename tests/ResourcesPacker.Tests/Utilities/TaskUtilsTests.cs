/*
 * Checks that TaskUtils.Run turns a failing delegate into a log entry and a false callback instead
 * of a faulted task. The host supplies the log sink that the tests search.
 */
using System;
using System.Threading.Tasks;
using Engine.Logging;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Utilities;

public sealed class TaskUtilsTests : IDisposable
{
    private readonly PatchHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public async Task A_failing_action_is_only_logged()
    {
        // The await itself must not throw; the exception shows only in the log.
        await TaskUtils.Run(() => throw new InvalidOperationException("diff failed"));
        Assert.True(m_host.Sink.Contains(LogLevel.Exception, "diff failed"));
    }

    [Fact]
    public async Task Action_reports_success_on_the_worker()
    {
        // Taken before the first await, while still on the test's own thread; the callback must
        // report a different one.
        var main = Environment.CurrentManagedThreadId;
        var result = new TaskCompletionSource<(bool, int)>();
        await TaskUtils.Run(() => { }, ok => result.SetResult((ok, Environment.CurrentManagedThreadId)));
        var (success, thread) = await result.Task;
        Assert.True(success);
        Assert.NotEqual(main, thread);

        bool? failed = null;
        await TaskUtils.Run(() => throw new InvalidOperationException("x"), ok => failed = ok);
        Assert.False(failed);
    }

    [Fact]
    public async Task Func_passes_its_result_or_false_and_the_default()
    {
        (bool, int) seen = default;
        await TaskUtils.Run(() => 42, (ok, value) => seen = (ok, value));
        Assert.Equal((true, 42), seen);

        (bool, string?) failed = (true, "unset");
        await TaskUtils.Run<string>(() => throw new InvalidOperationException("x"), (ok, value) => failed = (ok, value));
        Assert.Equal((false, null), failed);
        Assert.True(m_host.Sink.Contains(LogLevel.Exception, "x"));
    }
}
