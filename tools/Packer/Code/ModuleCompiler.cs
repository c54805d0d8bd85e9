/*
 * Builds game modules one after another with Roslyn, in memory. The constructor loads the fixed
 * reference assemblies; each Compile call parses a folder's C# files and the sources ProtoCompiler
 * generates, emits a library and keeps its image in m_built. Later calls on the same instance
 * reference those images, so modules must be compiled in dependency order with one compiler.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Packer.Code;

/// <summary>Compiles a game module's C# sources into an assembly image, in memory and deterministically.</summary>
public sealed class ModuleCompiler
{
    private const int MAX_REPORTED_ERRORS = 20;

    private readonly List<MetadataReference> m_references = new();
    /// <summary>
    /// Images of the modules compiled so far, by module name without regard to letter case. Only
    /// successful compilations are added.
    /// </summary>
    private readonly Dictionary<string, byte[]> m_built = new(StringComparer.OrdinalIgnoreCase);

    public ModuleCompiler()
    {
        foreach (var path in GameReferences.Paths)
        {
            if (!File.Exists(path))
            {
                throw new PackException($"reference assembly missing: {path} (build the solution, then run the packer again)");
            }

            m_references.Add(MetadataReference.CreateFromFile(path));
        }
    }

    /// <summary>Warnings of the last compilation, one line each.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>
    /// Compiles every ".cs" file under <paramref name="projectFolder"/> (build output folders skipped) into
    /// module <paramref name="name"/>; modules compiled before by this compiler are referenced.
    /// </summary>
    public byte[] Compile(string name, string projectFolder, IEnumerable<string> constants)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(projectFolder);
        ArgumentNullException.ThrowIfNull(constants);
        if (!Directory.Exists(projectFolder))
        {
            throw new PackException($"missing code module folder: {projectFolder}");
        }

        var parse = new CSharpParseOptions(LanguageVersion.Latest, preprocessorSymbols: constants);
        // Trees get paths relative to the project, with forward slashes, so messages read the same
        // wherever the folder lies and on any system.
        var trees = Sources(projectFolder)
            .Select(path => CSharpSyntaxTree.ParseText(File.ReadAllText(path, Encoding.UTF8), parse, Path.GetRelativePath(projectFolder, path).Replace('\\', '/'), Encoding.UTF8))
            .ToList();
        // Messages of the module's .proto files are generated as its project build would.
        foreach (var (generated, text) in ProtoCompiler.Generate(projectFolder, ProtoCompiler.Find(projectFolder, IsBuildOutput)))
        {
            trees.Add(CSharpSyntaxTree.ParseText(text, parse, generated, Encoding.UTF8));
        }

        // Checked after the generated sources are added, so a module made only of .proto files is
        // accepted.
        if (trees.Count == 0)
        {
            throw new PackException($"code module {name} has no sources in {projectFolder}");
        }

        var options = new CSharpCompilationOptions(
            OutputKind.DynamicallyLinkedLibrary,
            optimizationLevel: OptimizationLevel.Release,
            nullableContextOptions: NullableContextOptions.Enable,
            deterministic: true,
            // As the project build does: a library built for an older framework binds to this one.
            specificDiagnosticOptions: new Dictionary<string, ReportDiagnostic> { ["CS1701"] = ReportDiagnostic.Suppress, ["CS1702"] = ReportDiagnostic.Suppress });
        // Earlier modules are referenced from their images, with no file on disk; a module cannot
        // see one compiled after it.
        var references = m_references.Concat(m_built.Values.Select(image => (MetadataReference)MetadataReference.CreateFromImage(image)));
        var compilation = CSharpCompilation.Create(name, trees, references, options);
        using var output = new MemoryStream();
        var result = compilation.Emit(output);
        // The same list is refilled on each compilation, so a caller that needs the warnings must
        // read them before the next one. They are set before the failure check and so are
        // available after a failed compile too.
        Warnings.Clear();
        Warnings.AddRange(result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Warning).Select(d => d.ToString()));
        if (!result.Success)
        {
            // Limits the message to the first 20 errors, as one mistake can cause hundreds.
            var errors = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Take(MAX_REPORTED_ERRORS).Select(d => "  " + d);
            throw new PackException($"code module {name} does not compile:{Environment.NewLine}{string.Join(Environment.NewLine, errors)}");
        }

        var image = output.ToArray();
        m_built[name] = image;
        return image;
    }

    /// <summary>
    /// Directory enumeration promises no order; sorting gives the compiler the same sequence of
    /// sources on each run, which a repeatable image needs.
    /// </summary>
    private static IEnumerable<string> Sources(string projectFolder)
        => Directory.EnumerateFiles(projectFolder, "*.cs", SearchOption.AllDirectories)
            .Where(path => !IsBuildOutput(Path.GetRelativePath(projectFolder, path)))
            .Order(StringComparer.Ordinal);

    private static bool IsBuildOutput(string relative)
    {
        // Only the first folder counts, in exact lower case: "obj/Debug/A.cs" is skipped, but
        // "Tools/obj/A.cs" is compiled.
        var first = relative.Replace('\\', '/').Split('/')[0];
        return first is "bin" or "obj";
    }
}
