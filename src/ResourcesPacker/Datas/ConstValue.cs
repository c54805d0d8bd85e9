using Engine.Hosting;

namespace ResourcesPacker.Datas;

/// <summary>File and folder names shared by the patch runtime.</summary>
public static class ConstValue
{
    /// <summary>Tag of the parent package, shipped with the app; always counted as downloaded.</summary>
    public const int PARENT_TAG = 0;

    /// <summary>Path of the platform's resources below the resource server's root; the resource base URL is root + this + "/".</summary>
    public const string RESOURCE_SERVER_PATH = "vessarores/android";

    public const string CATALOG_FILE_NAME = "res_patch_catalog.bin";

    public const string RECORD_TAGS_FILE_NAME = "record_tags.bin";

    public const string RES_PATCH_SCENE_AB_NAME = "res_patch_scene.ab";

    /// <summary>The patch scene inside "res_patch_scene.ab".</summary>
    public const string RES_PATCH_SCENE_PATH = "Assets/ResPackerConfigurations/ResPatchScene" + Engine.Bundles.AssetKind.SCENE_EXTENSION;

    /// <summary>Marker holding, as decimal text, the version of the shipped files last extracted.</summary>
    public const string APP_VER_FILE_NAME = "app.ver";

    /// <summary>Built-in text asset read by <see cref="ParentFileList"/>.</summary>
    public const string PARENT_FILE_LIST_NAME = "parent_file_list";

    /// <summary>Subfolder below each resource base URL holding the plain resource files.</summary>
    public const string SINGLE_SERVER_FILE_DIR_NAME = "Total";

    /// <summary>Name of the archive staging folder inside the temporary cache.</summary>
    public const string COMPRESSED_FILE_TEMP_DIR_NAME = "zip_temp";

    /// <summary>Where archives are downloaded before extraction: the temporary cache + "/zip_temp".</summary>
    // Read from the running engine's folders so a new runtime (a test sandbox) gets its own.
    public static string COMPRESSED_FILE_TEMP_DIR => EngineRuntime.Current.Folders.TemporaryCachePath + "/" + COMPRESSED_FILE_TEMP_DIR_NAME;
}
