using System.Collections;
using Engine.Tasks;

namespace GameBridge.Common;

/// <summary>Calls <see cref="DBaseWaitForEnd"/>'s callback at the end of a frame; several requests in one frame give one call.</summary>
public sealed class BaseWaitForEnd : ComponentSingleton<BaseWaitForEnd>
{
    private static readonly WaitForEndOfFrame s_endOfFrame = new();
    private bool m_pending;

    /// <summary>Starts the end-of-frame wait unless one is already pending.</summary>
    public void ReqWaitForEnd()
    {
        if (!m_pending)
        {
            m_pending = true;
            StartFrameTask(WaitForEnd());
        }
    }

    protected override void Start() => ReqWaitForEnd();

    private IEnumerator WaitForEnd()
    {
        try
        {
            yield return s_endOfFrame;
            DBaseWaitForEnd.Callback?.Invoke();
        }
        finally
        {
            // A callback that throws must not block every later request.
            m_pending = false;
        }
    }
}
