/*
 * Compares the static child package bridge before and after a service is installed. Without one it
 * reports no packages and zero sizes and runs no callbacks; with one it passes arguments, out
 * values, callbacks and return values through. Both halves run in one test because the installed
 * service is static state, which is cleared first and again in the finally block.
 */
using System;
using System.Collections.Generic;
using GameBridge.ChildPackageBridge;
using Bridge = GameBridge.ChildPackageBridge.ChildPackageBridge;

namespace GameBridge.Tests.ChildPackageBridge;

public sealed class ChildPackageBridgeTests
{
    private sealed class Service : IChildPackageBridge
    {
        public List<string> Calls { get; } = new();

        public int[] GetValidPackageTags() => [1, 2];

        public bool HasDownloadedPkgTag(int tag) => tag == 1;

        /// <summary>
        /// The factors differ, so swapped out values would show: tag 2 gives 200 and 600, and the
        /// temporary size below gives 14.
        /// </summary>
        public void GetChildPackageSize(int tag, out long size, out long contentSize)
        {
            size = tag * 100;
            contentSize = tag * 300;
        }

        public long GetChildPackageTempDownloadedSize(int tag) => tag * 7;

        public void DownloadChildPackage(int tag, Action<bool>? onFinished, Action<ChildPackagePhase, long, long>? onProgress)
        {
            Calls.Add($"download {tag}");
            // Both callbacks run before the method returns, progress first, so the test can check
            // their order without waiting.
            onProgress?.Invoke(ChildPackagePhase.Extract, 5, 10);
            onFinished?.Invoke(true);
        }

        public void PauseDownloadChildPackage(int tag) => Calls.Add($"pause {tag}");

        public bool DeleteChildPackage(int tag)
        {
            Calls.Add($"delete {tag}");
            // False, because the bridge itself answers true when nothing is installed. Only a
            // forwarded call can give this result.
            return false;
        }
    }

    [Fact]
    public void Before_installation_there_are_no_packages_and_after_it_every_call_is_forwarded()
    {
        Bridge.SetBridge(null);
        var events = new List<string>();
        Assert.False(Bridge.IsInited);
        Assert.Empty(Bridge.GetValidPackageTags());
        Assert.False(Bridge.HasDownloadedPkgTag(1));
        Bridge.GetChildPackageSize(2, out var size, out var contentSize);
        Assert.Equal((0L, 0L), (size, contentSize));
        Assert.Equal(0, Bridge.GetChildPackageTempDownloadedSize(2));
        Bridge.DownloadChildPackage(2, ok => events.Add($"done {ok}"), (phase, done, total) => events.Add($"{phase} {done}/{total}"));
        Bridge.PauseDownloadChildPackage(2);

        // Nothing installed means nothing to delete, which the package manager answers as done.
        Assert.True(Bridge.DeleteChildPackage(2));
        Assert.Empty(events);

        var service = new Service();
        Bridge.SetBridge(service);
        try
        {
            Assert.True(Bridge.IsInited);
            Assert.Equal([1, 2], Bridge.GetValidPackageTags());
            Assert.True(Bridge.HasDownloadedPkgTag(1));
            // Reuses the variables that held zeros above, so the new values must come from the
            // service.
            Bridge.GetChildPackageSize(2, out size, out contentSize);
            Assert.Equal((200L, 600L), (size, contentSize));
            Assert.Equal(14, Bridge.GetChildPackageTempDownloadedSize(2));
            Bridge.DownloadChildPackage(2, ok => events.Add($"done {ok}"), (phase, done, total) => events.Add($"{phase} {done}/{total}"));
            Bridge.PauseDownloadChildPackage(2);
            Assert.False(Bridge.DeleteChildPackage(2));
            Assert.Equal(["download 2", "pause 2", "delete 2"], service.Calls);
            Assert.Equal(["Extract 5/10", "done True"], events);
        }
        finally
        {
            Bridge.SetBridge(null);
        }
    }
}
