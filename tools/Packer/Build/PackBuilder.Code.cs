using System;
using System.Collections.Generic;
using System.IO;
using Brindle.Logic;
using Engine.Bundles;
using Engine.CodeLoading;
using Packer.Code;
using Packer.Description;
using XAssetsManager.Manifest;

namespace Packer.Build;

/// <summary>The game's code bundle: compiled modules, metadata images, and a signature beside each.</summary>
public sealed partial class PackBuilder
{
    // The public key the app package carries, once the code bundle was signed.
    private string? m_codePublicKey;

    private void BuildCodeBundle(string resRoot, XABConfig config, CodeDescription code, Dictionary<string, int> indexByName, Dictionary<string, string> assetOwner)
    {
        var name = ContentPaths.CheckRelative(code.Bundle, "code bundle name");
        var index = config.SharedABNames!.Count;
        if (!indexByName.TryAdd(name, index))
        {
            throw new PackException($"bundle name used twice (letter case ignored): {name}");
        }

        if (code.Modules.Count == 0)
        {
            throw new PackException("the code section lists no modules");
        }

        Report($"  bundle {name} (code)");
        using var signer = CodeSigner.Load(SigningKey());
        CheckPublicKeySetting(signer.PublicKey);
        var writer = new AssetBundleWriter(name);
        void Add(string assetPath, byte[] image)
        {
            foreach (var path in new[] { assetPath, assetPath + CodeSignature.SIGNATURE_SUFFIX })
            {
                if (!assetOwner.TryAdd(path, name))
                {
                    throw new PackException($"asset path used twice (letter case ignored): {path} in {name} and {assetOwner[path]}");
                }

                config.AssetToABs!.Add(new XAssetToAB { AssetPath = path, RealAssetPath = string.Empty, ABIndex = index });
            }

            writer.AddBytes(assetPath, image);
            writer.AddBytes(assetPath + CodeSignature.SIGNATURE_SUFFIX, signer.Sign(image));
        }

        var compiler = new ModuleCompiler();
        var descriptionFolder = Path.GetDirectoryName(m_description.SourcePath) ?? ".";
        foreach (var module in code.Modules)
        {
            var folder = Path.GetFullPath(Path.Combine(descriptionFolder, module.Project));
            var moduleName = module.Name ?? ProjectName(folder);
            var image = compiler.Compile(moduleName, folder, module.Constants);
            foreach (var warning in compiler.Warnings)
            {
                Report("    warning: " + warning);
            }

            Report($"    module {moduleName}.dll ({image.Length} bytes)");
            Add(GameStartup.CODE_FOLDER + moduleName + ".dll.bytes", image);
        }

        // The images the start-up loads, in its order, from what the modules were compiled against.
        foreach (var moduleFile in GameStartup.MetadataModules)
        {
            var reference = GameReferences.Find(moduleFile) ?? throw new PackException($"no reference assembly for metadata image {moduleFile}");
            Add(GameStartup.MetadataPath(moduleFile), File.ReadAllBytes(reference));
        }

        WriteBundle(resRoot, config, name, writer, new List<int>());
        m_codePublicKey = signer.PublicKey;
    }

    // Without a key given, a development key below the output root: builds into one folder share it,
    // while an app never accepts code signed by another folder's key.
    private string SigningKey()
    {
        if (!string.IsNullOrEmpty(m_options.SigningKeyPath))
        {
            return m_options.SigningKeyPath;
        }

        var key = Path.Combine(Path.GetFullPath(m_options.OutputRoot), CodeSigner.DEVELOPMENT_KEY_FILE);
        Report(CodeSigner.EnsureDevelopmentKey(key)
            ? $"    made a development signing key (pass --signing-key for a release): {key}"
            : $"    signing with the development key (pass --signing-key for a release): {key}");
        return key;
    }

    // A key written into the description by hand must be the one that signs, or the app would refuse its own code.
    private void CheckPublicKeySetting(string publicKey)
    {
        if (m_description.App.Settings.TryGetValue(CodeSignature.PUBLIC_KEY_SETTING, out var written)
            && !string.IsNullOrEmpty(written) && !string.Equals(written, publicKey, StringComparison.Ordinal))
        {
            throw new PackException($"app setting {CodeSignature.PUBLIC_KEY_SETTING} is not the public half of the signing key {m_options.SigningKeyPath}");
        }
    }

    private static string ProjectName(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new PackException($"missing code module folder: {folder}");
        }

        var projects = Directory.GetFiles(folder, "*.csproj");
        return projects.Length == 1
            ? Path.GetFileNameWithoutExtension(projects[0])
            : throw new PackException($"code module folder needs a Name or exactly one project file: {folder}");
    }
}
