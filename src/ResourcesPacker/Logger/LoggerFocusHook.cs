using Engine.Core;

namespace ResourcesPacker.Logger;

/// <summary>Hidden component that passes the app's focus changes to the patch log (which flushes its sinks).</summary>
public sealed class LoggerFocusHook : Component
{
    protected override void OnApplicationFocus(bool hasFocus) => Logger.OnFocusChanged(hasFocus);
}
