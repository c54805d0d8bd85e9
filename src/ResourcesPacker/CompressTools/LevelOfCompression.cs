namespace ResourcesPacker.CompressTools;

/// <summary>Compression level 0-9 handed to the zip writer.</summary>
public enum LevelOfCompression
{
    Min = 0,
    Lv1 = 1,
    Lv2 = 2,
    Lv3 = 3,
    Lv4 = 4,
    Lv5 = 5,
    Lv6 = 6,
    Lv7 = 7,
    Lv8 = 8,
    Max = 9,
}
