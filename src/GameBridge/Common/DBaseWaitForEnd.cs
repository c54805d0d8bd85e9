using System;

namespace GameBridge.Common;

/// <summary>One callback of the game's code called at the end of a frame on request, at most once per frame.</summary>
public static class DBaseWaitForEnd
{
    private static Action? s_onEndFrame;

    internal static Action? Callback => s_onEndFrame;

    /// <summary>Stores the callback, replacing the previous one.</summary>
    public static void RegCallBack(Action? onEndFrame) => s_onEndFrame = onEndFrame;

    /// <summary>Asks for one call of the callback at the end of the current frame.</summary>
    public static void RequestWaitForEnd() => BaseWaitForEnd.GetInstance()?.ReqWaitForEnd();
}
