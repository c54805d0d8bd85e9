using System.Collections.Generic;

namespace Packer.Description;

/// <summary>
/// The game's code: modules compiled from source, shipped with their signatures and the metadata images
/// the start-up loads, all as text assets of one bundle.
/// </summary>
public sealed class CodeDescription
{
    /// <summary>Bundle that holds the code assets.</summary>
    public string Bundle { get; set; } = "code/gamecode.ab";

    /// <summary>Modules in build order; a module may use the ones before it.</summary>
    public List<CodeModuleDescription> Modules { get; set; } = new();
}
