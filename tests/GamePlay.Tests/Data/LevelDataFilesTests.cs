using System;
using System.IO;
using System.Linq;
using GameBridge.Encrypt;
using GameProto;
using Google.Protobuf;

namespace GamePlay.Tests.Data;

/// <summary>
/// The shipped level books are made from their JSON sources: protocol-buffer bytes enciphered behind the
/// data-file marker. With VESSARO_WRITE_GAME_DATA=1 this test writes them; otherwise it fails when a file
/// and its source disagree, so the two cannot drift apart.
/// </summary>
public sealed class LevelDataFilesTests
{
    public static TheoryData<int, string, string> Books => new()
    {
        { 1, "levels.json", "Assets/GameData/levels.bytes" },
        { 1, "bonus.json", "Assets/Levels/bonus.bytes" },
        { 2, "levels.json", "Assets/GameData/levels.bytes" },
        { 2, "bonus.json", "Assets/Levels/bonus.bytes" },
    };

    [Theory]
    [MemberData(nameof(Books))]
    public void Data_file_is_its_source_enciphered(int version, string source, string dataFile)
    {
        var folder = GameContent.Version(version);
        var book = JsonParser.Default.Parse<LevelBook>(File.ReadAllText(Path.Combine(folder, "Sources", source)));
        var path = Path.Combine(folder, dataFile);
        if (Environment.GetEnvironmentVariable("VESSARO_WRITE_GAME_DATA") == "1")
        {
            File.WriteAllBytes(path, Encipher(book.ToByteArray()));
        }

        var shipped = File.ReadAllBytes(path);
        Assert.True(shipped.AsSpan().StartsWith(XXTEA.keyBytes), dataFile + " is not marked as enciphered");
        var plain = XXTEA.TryDecrypt(shipped);
        Assert.NotNull(plain);
        Assert.Equal(book, LevelBook.Parser.ParseFrom(plain));

        // Every level deals whole pairs onto its board.
        Assert.All(book.Levels, l => Assert.Equal(l.Columns * l.Rows, l.Faces.Count * 2));
        Assert.Equal(book.Levels.Count, book.Levels.Select(l => l.Id).Distinct().Count());
    }

    private static byte[] Encipher(byte[] plain) => [.. XXTEA.keyBytes, .. XXTEA.Encrypt(plain, XXTEA.EncryptKey)];
}
