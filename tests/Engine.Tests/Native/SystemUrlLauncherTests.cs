/*
 * Checks which links may be opened by the system: absolute http and https addresses in either
 * letter case, while other schemes, bare paths, bare host names and the empty string are refused
 * with a warning.
 */
using System;
using Engine.Hosting;
using Engine.Logging;
using Engine.Native;

namespace Engine.Tests.Native;

public sealed class SystemUrlLauncherTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Theory]
    [InlineData("https://example.com/feedback?id=1", true)]
    [InlineData("HTTP://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void Only_web_links_are_handed_to_the_system(string url, bool opened)
    {
        Assert.Equal(opened, SystemUrlLauncher.IsWebLink(url));
        // Open is called for refused links only; an accepted one would start a real browser on the
        // test machine.
        if (!opened)
        {
            var log = new CapturingLogSink();
            m_host.Runtime.Log.AddSink(log);
            new SystemUrlLauncher().Open(url);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("only http and https", StringComparison.Ordinal));
        }
    }
}
