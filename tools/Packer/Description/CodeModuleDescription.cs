using System.Collections.Generic;

namespace Packer.Description;

/// <summary>One code module: a project folder whose C# sources are compiled into "&lt;name&gt;.dll".</summary>
public sealed class CodeModuleDescription
{
    /// <summary>Folder of the module's project, relative to the description file (or absolute).</summary>
    public string Project { get; set; } = string.Empty;

    /// <summary>Module name; by default the name of the project file in the folder.</summary>
    public string? Name { get; set; }

    /// <summary>Compilation symbols, so one source can build differently per version.</summary>
    public List<string> Constants { get; set; } = new();
}
