/*
 * Builds a small game twice with the packer and keeps both results for the tests. The first read
 * of V1 or V2 runs BuildBoth, which makes a temporary root, prepares one signing key and calls
 * Build for each version. Build writes that version's content through Write, describes it in
 * memory and hands it to PackBuilder. GameWorld then mounts the V1 package and can copy V2's
 * bundles over it, so the output has to stay on disk while tests run.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using Packer.Build;
using Packer.Code;
using Packer.Description;

namespace Launcher.Tests.Fixtures;

/// <summary>
/// The fixture game built by the packer, once per test run: version 1 as an app package, version 2 as a
/// CDN folder, both signed by one key. The login scene is the repository's own.
/// </summary>
internal sealed class GameBuild
{
    public const string CODE_BUNDLE = "code/gamecode.ab";

    /// <summary>
    /// The default Lazy mode lets one thread build while others wait, and it caches an exception,
    /// so a failed build fails every later read too. BuildBoth runs on first access, after the
    /// static initializers, so RepoRoot is already set.
    /// </summary>
    private static readonly Lazy<(GameBuild V1, GameBuild V2)> s_builds = new(BuildBoth);

    private GameBuild(BuildResult result, string keyPath)
    {
        Result = result;
        KeyPath = keyPath;
    }

    public static GameBuild V1 => s_builds.Value.V1;

    public static GameBuild V2 => s_builds.Value.V2;

    /// <summary>
    /// Read from the assembly's metadata attributes; First throws when no attribute has this key.
    /// </summary>
    public static string RepoRoot { get; } = typeof(GameBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "RepoRoot").Value!;

    public BuildResult Result { get; }

    public string KeyPath { get; }

    /// <summary>The built bundle files below the CDN's plain-file folder (v2) or null (v1).</summary>
    public string? CdnBundles => Result.CdnFolder is null ? null : Path.Combine(Result.CdnFolder, ResourcesPacker.Datas.ConstValue.SINGLE_SERVER_FILE_DIR_NAME, XAssetsManager.PathResolver.PathResolver.ASSETBUNDLE_SAVE_ROOT_NAME);

    private static (GameBuild, GameBuild) BuildBoth()
    {
        var root = Path.Combine(Path.GetTempPath(), "launcher-tests-" + Guid.NewGuid().ToString("N")[..12]);
        // Deletion waits for process exit because both results point into this folder. An
        // IOException, such as from a file still open, is ignored and leaves the folder behind.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };

        var key = Path.Combine(root, "key.pem");
        // Comes before both builds, since each is given this path as its signing key.
        CodeSigner.EnsureDevelopmentKey(key);
        var v1 = Build(root, 1, BuildTargets.App, key);
        var v2 = Build(root, 2, BuildTargets.Cdn, key);
        return (new GameBuild(v1, key), new GameBuild(v2, key));
    }

    private static BuildResult Build(string root, int version, BuildTargets targets, string key)
    {
        var content = Path.Combine(root, "content.v" + version);
        Write(content, "Assets/Scene/LoginScene.scene", File.ReadAllText(Path.Combine(RepoRoot, "content", "v" + version, "Assets", "Scene", "LoginScene.scene")));
        Write(content, "Assets/Prefabs/Panel.prefab", "{\"objects\":[{\"name\":\"Panel\",\"layer\":\"UI\",\"children\":[{\"name\":\"Label\",\"layer\":\"UI\"}]}]}");
        Write(content, "Assets/Prefabs/Tree.prefab", "{\"objects\":[{\"name\":\"Tree\"}]}");
        // The text differs per version so that a test can tell which bundle was loaded: version 2
        // makes GameApp.Awake log "game:hello hello v2".
        Write(content, "Assets/Texts/hello.txt", "hello v" + version);
        var fixture = Path.Combine(AppContext.BaseDirectory, "GameFixture");
        // The V2 symbol switches the EDITION constants in both modules to "v2"; without it they
        // compile as "v1".
        var constants = version == 2 ? new List<string> { "V2" } : new List<string>();
        // GameProto is listed ahead of GamePlay, which uses it and needs it loaded first.
        var description = new PackDescription
        {
            SourcePath = Path.Combine(content, "pack.json"),
            ContentRoot = ".",
            VersionString = version + ".0.0",
            VersionNum = (uint)version,
            Bundles =
            {
                new BundleDescription { Name = "scenes/login.ab", Assets = { "Assets/Scene/" } },
                new BundleDescription { Name = "prefabs/prefabs.ab", Assets = { "Assets/Prefabs/" } },
                new BundleDescription { Name = "texts/texts.ab", Assets = { "Assets/Texts/" } },
            },
            Packages = { new PackageDescription { Tag = 0, Path = "packages/base.zip", Folders = { "bundles/" } } },
            Code = new CodeDescription
            {
                Bundle = CODE_BUNDLE,
                Modules =
                {
                    new CodeModuleDescription { Project = Path.Combine(fixture, "GameProto"), Name = "GameProto", Constants = constants },
                    new CodeModuleDescription { Project = Path.Combine(fixture, "GamePlay"), Name = "GamePlay", Constants = constants },
                },
            },
        };
        return PackBuilder.Build(description, new BuildOptions { OutputRoot = Path.Combine(root, "out.v" + version), Targets = targets, SigningKeyPath = key });
    }

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
