/*
 * Writes the app package of a build from the collected resources, the description's app section
 * and the finished catalog. BuildAppPackage leaves out the child packages' files, records the rest
 * in a file list, and writes manifest, assets, catalog, built-in resources and that list through
 * one AppPackageWriter. AddBuiltinResources fills in the description's own resources and keeps the
 * list's name free. Bad names and missing sources end the build with a PackException.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Engine.Storage;
using ResourcesPacker.Datas;

namespace Packer.Build;

/// <summary>The app package: shipped files under "assets/", the shipped file list, "app.json".</summary>
public sealed partial class PackBuilder
{
    private string BuildAppPackage(string appRoot, List<ResourceFile> resources, Groups groups, byte[] catalogBytes)
    {
        var app = m_description.App;
        var fileName = ContentPaths.CheckRelative(app.Product, "product name");
        // CheckRelative has already turned backslashes into slashes, so this one test refuses both
        // "a/b" and "a\b".
        if (fileName.Contains('/', System.StringComparison.Ordinal))
        {
            throw new PackException($"product name must be a plain file name: {app.Product}");
        }

        var path = Path.Combine(appRoot, fileName + BuildLayout.APP_PACKAGE_EXTENSION);
        // The app ships everything except the on-demand child packages' files.
        var shipped = resources.Where(r => !groups.InChildPackages.Contains(r.RelativePath)).ToList();
        // List and assets both come from the same filtered files, so they name the same set; the
        // catalog is added separately and is not listed.
        var list = new ParentFileListData
        {
            Version = m_description.VersionNum,
            Items = shipped.Select(r => new ParentFileItem { Name = r.RelativePath, Size = r.Size }).ToList(),
        };

        using (var writer = new AppPackageWriter(path))
        {
            writer.Manifest.Product = app.Product;
            writer.Manifest.Company = app.Company;
            writer.Manifest.Version = app.Version;
            // A copy, so adding the key below does not change the loaded description. The key is
            // set after the copy and therefore wins over a description setting of the same name.
            writer.Manifest.Settings = new Dictionary<string, string>(app.Settings);
            if (m_codePublicKey is not null)
            {
                // The key lives in the package, which a resource patch cannot replace.
                writer.Manifest.Settings[Engine.CodeLoading.CodeSignature.PUBLIC_KEY_SETTING] = m_codePublicKey;
            }

            foreach (var r in shipped)
            {
                writer.AddAssetFile(r.RelativePath, r.FullPath);
            }

            writer.AddAsset(ConstValue.CATALOG_FILE_NAME, catalogBytes);
            AddBuiltinResources(writer);
            writer.AddResource(BuildLayout.PARENT_FILE_LIST_RESOURCE, JsonSerializer.SerializeToUtf8Bytes(list, JsonFiles.Indented));
        }

        // Checked only after the using block has closed the writer, when the package file is
        // complete.
        ResourceFile.CheckSize(path);
        Report($"  {fileName}{BuildLayout.APP_PACKAGE_EXTENSION}: {shipped.Count} shipped files");
        return path;
    }

    private void AddBuiltinResources(AppPackageWriter writer)
    {
        // Ordinal order keeps the sequence of entries independent of how the description's
        // collection enumerates.
        foreach (var (resourcePath, contentPath) in m_description.BuiltinResources.OrderBy(p => p.Key, System.StringComparer.Ordinal))
        {
            var rel = ContentPaths.CheckRelative(resourcePath, "built-in resource");
            // BuildAppPackage adds the generated list under this name afterwards; ignoring case
            // also refuses a name that differs only in capitals.
            if (string.Equals(rel, BuildLayout.PARENT_FILE_LIST_RESOURCE, System.StringComparison.OrdinalIgnoreCase))
            {
                throw new PackException($"built-in resource name is reserved for the shipped file list: {rel}");
            }

            // Resolve refuses paths and links that leave the content root but accepts a file that
            // does not exist, hence the separate check.
            var source = ContentPaths.Resolve(m_contentRoot, contentPath, "built-in resource");
            if (!File.Exists(source))
            {
                throw new PackException($"missing source file: {source}");
            }

            ResourceFile.CheckSize(source);
            writer.AddResource(rel, File.ReadAllBytes(source));
        }
    }
}
