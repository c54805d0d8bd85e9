using System;
using System.ComponentModel;
using System.Diagnostics;
using System.IO;

namespace Engine.Raylib.Text;

/// <summary>Finds a font on this machine that covers simplified Chinese.</summary>
public static class SystemFonts
{
    /// <summary>The environment variable that names a font file to use instead of the system's.</summary>
    public const string FONT_OVERRIDE_VARIABLE = "VESSARO_FONT";

    /// <summary>A CJK font file path from the override or fontconfig, or null when none is found.</summary>
    public static string? FindCjkFontFile()
    {
        var overridePath = Environment.GetEnvironmentVariable(FONT_OVERRIDE_VARIABLE);
        if (!string.IsNullOrEmpty(overridePath) && File.Exists(overridePath))
        {
            return overridePath;
        }

        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans:lang=zh-cn"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null)
            {
                return null;
            }

            var path = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(5000);
            return path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The bytes of a single font ready for the rasteriser (first face of a collection), or null when unreadable or damaged.</summary>
    public static byte[]? LoadFontBytes(string path)
    {
        try
        {
            return FontFile.SingleFace(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
