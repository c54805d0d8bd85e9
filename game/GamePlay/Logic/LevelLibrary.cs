using System.Collections.Generic;
using GameBridge.ChildPackageBridge;
using GameBridge.Encrypt;
using GameProto;

namespace GamePlay.Logic;

/// <summary>The levels the player can choose: the base book, plus the bonus book once its package is installed.</summary>
public sealed class LevelLibrary
{
    private readonly List<LevelInfo> m_levels = new();

    /// <summary>The base book's title, shown over the level list.</summary>
    public string Title { get; private set; } = string.Empty;

    public string Subtitle { get; private set; } = string.Empty;

    public IReadOnlyList<LevelInfo> Levels => m_levels;

    /// <summary>Levels that came from the bonus package.</summary>
    public int BonusCount { get; private set; }

    /// <summary>Reads the books again (after a package was installed or deleted); false when the base book is missing or damaged.</summary>
    public bool Reload()
    {
        m_levels.Clear();
        BonusCount = 0;
        var book = Read(GameAssets.BASE_LEVELS);
        if (book is null)
        {
            Title = string.Empty;
            Subtitle = string.Empty;
            return false;
        }

        Title = book.Title;
        Subtitle = book.Subtitle;
        m_levels.AddRange(book.Levels);

        // Asked only when installed: the reader answers a missing file with the last file it read.
        if (ChildPackageBridge.HasDownloadedPkgTag(GameAssets.BONUS_PACKAGE_TAG) && Read(GameAssets.BONUS_LEVELS) is { } bonus)
        {
            m_levels.AddRange(bonus.Levels);
            BonusCount = bonus.Levels.Count;
        }

        return true;
    }

    private static LevelBook? Read(string path)
    {
        try
        {
            if (!ProtoBufferReader.LoadProtoBuff(path) || ProtoBufferReader.data is not { } bytes)
            {
                return null;
            }

            return LevelBook.Parser.ParseFrom(bytes);
        }
        catch (System.Exception e) when (e is Google.Protobuf.InvalidProtocolBufferException or System.InvalidOperationException or System.ArgumentException)
        {
            Engine.Logging.Log.Error($"GamePlay: the level book '{path}' is damaged: {e.Message}");
            return null;
        }
    }
}
