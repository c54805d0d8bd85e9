using System;
using Engine.Hosting;

namespace Engine.Testing;

/// <summary>Work a test adds after every frame the host steps (a state machine or a system the scene does not own).</summary>
public sealed class FrameAction : IFrameObserver
{
    private readonly Action m_afterFrame;

    public FrameAction(Action afterFrame) => m_afterFrame = afterFrame ?? throw new ArgumentNullException(nameof(afterFrame));

    public void BeforeFrame(EngineHost host)
    {
    }

    public void AfterFrame(EngineHost host, TimeSpan step) => m_afterFrame();
}
