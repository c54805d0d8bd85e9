using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Packer.Description;

/// <summary>One version of the resource set: what to build from which content folder (a JSON file).</summary>
public sealed class PackDescription
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Content folder, relative to the description file (or absolute).</summary>
    public string ContentRoot { get; set; } = ".";

    /// <summary>Resource version shown to the user.</summary>
    public string VersionString { get; set; } = "1.0.0";

    /// <summary>Numeric resource version; also the version of the shipped file list.</summary>
    public uint VersionNum { get; set; } = 1;

    /// <summary>Scramble bundle files, each with its own hash string as key.</summary>
    public bool Scramble { get; set; }

    /// <summary>
    /// Store every asset entry of the bundles (no entry deflated), so a small change inside an asset stays small in
    /// the bundle's delta; packages still compress the bundles. Off: text assets are deflated inside their bundle.
    /// </summary>
    public bool StoreBundleEntries { get; set; }

    /// <summary>Packages whose compressed size passes this many bytes are split into volumes; 0 never splits.</summary>
    public long SplitVolumeSize { get; set; }

    /// <summary>Zip level 0..9 for packages and compressed files.</summary>
    public int CompressionLevel { get; set; } = 6;

    public ThresholdsDescription Thresholds { get; set; } = new();

    public List<BundleDescription> Bundles { get; set; } = new();

    /// <summary>The patch scene's bundle; null builds none.</summary>
    public PatchSceneDescription? PatchScene { get; set; }

    /// <summary>The game's code modules and metadata images; null builds none.</summary>
    public CodeDescription? Code { get; set; }

    /// <summary>Plain resource files copied as they are: resource path → content path.</summary>
    public Dictionary<string, string> Files { get; set; } = new();

    /// <summary>
    /// Files shipped in the app package under "resources/" (loaded by name, e.g. the launch scene
    /// and its images): resource path → content path. Only the app package carries them.
    /// </summary>
    public Dictionary<string, string> BuiltinResources { get; set; } = new();

    public List<PackageDescription> Packages { get; set; } = new();

    public List<CompressedGroupDescription> Compressed { get; set; } = new();

    /// <summary>Remote bundle loading written into the asset configuration.</summary>
    public RemoteDescription Remote { get; set; } = new();

    /// <summary>The app package's "app.json".</summary>
    public AppDescription App { get; set; } = new();

    /// <summary>Full path of the description file it was read from (not part of the JSON).</summary>
    [JsonIgnore]
    public string SourcePath { get; set; } = string.Empty;

    /// <summary>The content folder as a full path.</summary>
    [JsonIgnore]
    public string ContentRootPath => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(SourcePath) ?? ".", ContentRoot));

    /// <summary>Reads a description file.</summary>
    public static PackDescription Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            throw new PackException($"pack description not found: {full}");
        }

        PackDescription? description;
        try
        {
            description = JsonSerializer.Deserialize<PackDescription>(File.ReadAllBytes(full), s_json);
        }
        catch (JsonException e)
        {
            throw new PackException($"{full}: {JsonErrors.Describe(e)}", e);
        }

        description = description ?? throw new PackException($"{full}: empty description");
        description.SourcePath = full;
        return description;
    }
}
