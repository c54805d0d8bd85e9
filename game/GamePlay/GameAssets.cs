namespace GamePlay;

/// <summary>Where the game's data, art and templates live in the bundles, and the packages that add to them.</summary>
public static class GameAssets
{
    /// <summary>The level book every install has (base package).</summary>
    public const string BASE_LEVELS = "Assets/GameData/levels.bytes";

    /// <summary>The level book of the bonus child package.</summary>
    public const string BONUS_LEVELS = "Assets/Levels/bonus.bytes";

    public const string CARD_TEMPLATE = "Assets/Prefabs/Card.prefab";

    public const string LEVEL_ITEM_TEMPLATE = "Assets/Prefabs/LevelItem.prefab";

    public const string LEVEL_LIST_TEMPLATE = "Assets/Prefabs/LevelList.prefab";

    public const string CARD_BACK = "Assets/Textures/Cards/back.png";

    /// <summary>Face n is "face_n.png"; the base package holds faces 1 to <see cref="FACE_COUNT"/>.</summary>
    public const string CARD_FACE_FORMAT = "Assets/Textures/Cards/face_{0}.png";

    public const int FACE_COUNT = 8;

    /// <summary>The child package of backgrounds that levels show when it is installed.</summary>
    public const int ART_PACKAGE_TAG = 1;

    /// <summary>The child package of bonus levels.</summary>
    public const int BONUS_PACKAGE_TAG = 2;

    /// <summary>The reminder's large icon, a drawable of the app package.</summary>
    public const string REMINDER_ICON = "icon_reminder";
}
