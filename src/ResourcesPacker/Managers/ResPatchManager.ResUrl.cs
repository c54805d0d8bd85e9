using System;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Managers;

/// <summary>The child package manager; this part holds the resource URL hook and the values the start state hands over.</summary>
public sealed partial class ResPatchManager
{
    /// <summary>Version text of the catalog the flow ended with.</summary>
    public static string? RES_VERSION { get; set; }

    /// <summary>Base URLs of the resource server the flow ended with.</summary>
    public static string[]? DOWNLOAD_URLs { get; set; }

    /// <summary>Installs the process-wide resource URL hook (null removes it).</summary>
    public static void SetResURLHook(Func<string, string?, string>? hookFunc) => Utils.ResURLHook = hookFunc;

    /// <summary>The URL of <paramref name="filePath"/> under <paramref name="baseURL"/>, through the installed hook.</summary>
    public static string GetResURL(string baseURL, string? filePath) => Utils.GetResURL(baseURL, filePath);
}
