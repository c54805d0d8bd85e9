using System.Collections.Generic;

namespace Engine.Native;

/// <summary>Remembers the URLs it was asked to open instead of opening them (headless runs and tests).</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<string> m_opened = new();

    public IReadOnlyList<string> Opened => m_opened;

    public void Open(string url) => m_opened.Add(url);
}
