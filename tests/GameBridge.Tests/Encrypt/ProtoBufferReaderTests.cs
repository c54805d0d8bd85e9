/*
 * Checks that ProtoBufferReader loads a file through the asset bridge, deciphers it if it is
 * marked, and parses it as a protobuf message. A recording asset service supplies the files and
 * logs the calls. The bridge's service and the reader's data and length are static, so the
 * constructor sets them afresh and Dispose takes the service away. LoadProtoBuff has to come
 * before Parse, which works on what the last load left.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using Engine.Assets;
using Engine.Hosting;
using GameBridge.Encrypt;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Bridge = GameBridge.AssetLoadBridge.AssetLoadBridge;

namespace GameBridge.Tests.Encrypt;

public sealed class ProtoBufferReaderTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly RecordingAssetService m_service = new();

    public ProtoBufferReaderTests()
    {
        Bridge.SetBridge(m_service);
        ProtoBufferReader.data = null;
        ProtoBufferReader.m_dataLen = 0;
    }

    public void Dispose()
    {
        Bridge.SetBridge(null);
        m_host.Dispose();
    }

    /// <summary>
    /// Builds a marked file: the marker as plain ASCII, then the cipher text made with the default
    /// key.
    /// </summary>
    private static byte[] Marked(byte[] plain)
        => Encoding.ASCII.GetBytes(XXTEA.DEFAULT_MARKER).Concat(XXTEA.Encrypt(plain, XXTEA.DEFAULT_KEY)).ToArray();

    [Fact]
    public void A_marked_file_is_deciphered_parsed_and_the_asset_given_back()
    {
        var message = new StringValue { Value = "英雄 hero" };
        m_service.Assets["Data/hero.bytes"] = new TextAsset("hero", Marked(message.ToByteArray()));

        Assert.True(ProtoBufferReader.LoadProtoBuff("Data/hero.bytes"));
        Assert.Equal(message.ToByteArray().Length, ProtoBufferReader.m_dataLen);
        Assert.Equal(message, ProtoBufferReader.Parse(StringValue.Parser));
        // The whole log is compared, so the asset must be given back exactly once, after the load.
        Assert.Equal(["LoadAssetImmediately(TextAsset, Data/hero.bytes, null)", "DestroyAsset(hero)"], m_service.Calls);
    }

    [Fact]
    public void A_plain_file_is_read_as_it_is()
    {
        var message = new Int32Value { Value = 42 };
        // 42 serializes to just two bytes, 08 2A, so the marker check has to cope with very short
        // content.
        m_service.Assets["Data/n.bytes"] = new TextAsset("n", message.ToByteArray());
        Assert.True(ProtoBufferReader.LoadProtoBuff("Data/n.bytes"));
        Assert.Equal(42, ProtoBufferReader.Parse(Int32Value.Parser)!.Value);
    }

    [Fact]
    public void A_missing_file_clears_the_previous_content_and_answers_false()
    {
        m_service.Assets["Data/n.bytes"] = new TextAsset("n", new Int32Value { Value = 7 }.ToByteArray());
        Assert.True(ProtoBufferReader.LoadProtoBuff("Data/n.bytes"));

        Assert.False(ProtoBufferReader.LoadProtoBuff("Data/missing.bytes"));
        // A failed load must not leave the 7 of the earlier file behind, or Parse would pass off
        // old content as the missing file's.
        Assert.Null(ProtoBufferReader.data);
        Assert.Equal(0, ProtoBufferReader.m_dataLen);
        Assert.Null(ProtoBufferReader.Parse(Int32Value.Parser));
    }

    [Fact]
    public void A_marked_file_that_does_not_decipher_raises_leaves_nothing_and_still_gives_the_asset_back()
    {
        // Twelve is a whole number of 4-byte words, so the size alone does not show that the
        // cipher text is damaged.
        m_service.Assets["Data/bad.bytes"] = new TextAsset("bad", Encoding.ASCII.GetBytes(XXTEA.DEFAULT_MARKER).Concat(new byte[12]).ToArray());
        var e = Assert.Throws<InvalidDataException>(() => ProtoBufferReader.LoadProtoBuff("Data/bad.bytes"));
        Assert.Contains("Data/bad.bytes", e.Message, StringComparison.Ordinal);
        Assert.Null(ProtoBufferReader.data);
        // The asset must be released on the failure path as well, or each damaged file would stay
        // loaded.
        Assert.Contains("DestroyAsset(bad)", m_service.Calls);
    }

    [Fact]
    public void Without_an_asset_service_nothing_loads()
    {
        Bridge.SetBridge(null);
        Assert.False(ProtoBufferReader.LoadProtoBuff("Data/n.bytes"));
    }
}
