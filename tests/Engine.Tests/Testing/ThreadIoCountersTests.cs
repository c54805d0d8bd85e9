/*
 * Checks that the per-thread I/O counters see this thread's file calls, ignore other threads and
 * their own sampling, and can be read without allocating.
 */
using System;
using System.IO;
using System.Threading;
using Engine.Testing;

namespace Engine.Tests.Testing;

// The steady-frame tests read "no main-thread I/O" from these counters; a sampler that always read zero would pass them all.
public sealed class ThreadIoCountersTests : IDisposable
{
    private readonly TempSandbox m_sandbox = new("thread-io-test");

    public void Dispose() => m_sandbox.Dispose();

    [Fact]
    public void Counts_this_threads_file_calls_and_bytes_not_its_own_samples_nor_another_threads()
    {
        using var counters = new ThreadIoCounters();
        if (!OperatingSystem.IsLinux())
        {
            Assert.False(counters.Available);
            return;
        }

        Assert.True(counters.Available);
        var path = Path.Combine(m_sandbox.Root, "f.bin");

        // Another thread's writes and reads are not this thread's (it is started first: starting one writes here).
        using var go = new ManualResetEventSlim();
        var other = new Thread(() =>
        {
            // Holds the file work back until the first samples are taken, so it falls between two
            // samples of this thread.
            go.Wait();
            File.WriteAllBytes(path, new byte[50_000]);
            _ = File.ReadAllBytes(path);
        });
        other.Start();
        var start = counters.Sample();
        // Nothing happens between these two samples, so a difference would be the cost of sampling
        // itself.
        Assert.Equal(start, counters.Sample());
        go.Set();
        other.Join();
        Assert.Equal(start, counters.Sample());

        File.WriteAllBytes(path, new byte[10_000]);
        _ = File.ReadAllBytes(path);
        var after = counters.Sample();
        Assert.InRange(after.Writes - start.Writes, 1, 10);
        Assert.InRange(after.Reads - start.Reads, 1, 10);
        // At most 100 stray bytes are tolerated. Counting the other thread's 50,000 as well would
        // give 60,000 and fail.
        Assert.InRange(after.BytesWritten - start.BytesWritten, 10_000, 10_100);
        Assert.InRange(after.BytesRead - start.BytesRead, 10_000, 10_100);
    }

    [Fact]
    public void Sampling_allocates_nothing()
    {
        using var counters = new ThreadIoCounters();
        // A first call outside the measurement keeps one-time start-up allocations out of the
        // result.
        counters.Sample();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            counters.Sample();
        }

        // Exactly zero over 100 calls, so even one small allocation fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
