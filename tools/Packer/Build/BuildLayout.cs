namespace Packer.Build;

/// <summary>Fixed names of the build outputs that the runtime and the resource server expect.</summary>
public static class BuildLayout
{
    /// <summary>Folder below the output root that holds the app package.</summary>
    public const string APP_FOLDER = "app";

    /// <summary>What a CDN serves, below the output root; its base URL points at the server root.</summary>
    public const string CDN_FOLDER = "cdn";

    /// <summary>Path of one platform's resources below the CDN root.</summary>
    public const string CDN_VERSION_PATH = "vessarores/android";

    /// <summary>Folder of plain files below the CDN version folder.</summary>
    public const string TOTAL_FOLDER = "Total";

    public const string BUNDLES_FOLDER = "bundles";

    public const string CATALOG_FILE_NAME = "res_patch_catalog.bin";

    public const string PATCH_SCENE_BUNDLE = "res_patch_scene.ab";

    public const string PATCH_SCENE_PATH = "Assets/ResPackerConfigurations/ResPatchScene" + Engine.Bundles.AssetKind.SCENE_EXTENSION;

    public const string CONFIG_BUNDLE = "abconfig.ab";

    public const string CONFIG_ASSET = "Assets/abconfig.bytes";

    /// <summary>Built-in resource of the shipped file list inside the app package.</summary>
    public const string PARENT_FILE_LIST_RESOURCE = "parent_file_list.json";

    public const string APP_PACKAGE_EXTENSION = ".apk";
}
