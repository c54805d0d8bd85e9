using Engine.Native;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Windowing;

/// <summary>The desktop's clipboard through the open window; only usable while a window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => RL.GetClipboardText_() ?? string.Empty;
        set => RL.SetClipboardText(value ?? string.Empty);
    }
}
