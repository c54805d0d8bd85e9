/*
 * Checks the XXTEA cipher at three levels: the word rounds, the byte and string calls with their
 * padding and length word, and TryDecrypt, which looks for a marker in front of the data. Expected
 * values come from fixed vectors and from ReferenceXxtea, so an error made alike in enciphering
 * and deciphering still shows. A headless host is created for each test and carries the app
 * settings from which marker and key can be taken.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using Engine.Hosting;
using GameBridge.Encrypt;

namespace GameBridge.Tests.Encrypt;

public sealed class XXTEATests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    // Computed by a C program of the published routine (little-endian machine), kept as hex.
    [Theory]
    [InlineData("a", "k", "2191c93c339a202e")]
    [InlineData("Hello", "1234567890abcdef", "603842211c4c1bc5d8be140b")]
    [InlineData("The quick brown fox jumps over the lazy dog", "Vessaro#26", "979b80f0bbce56d1d0c1cf9a2ae7722b911689cdf150aae5fafd65e406264192ae397ec719e4485e3ca450660a197aed")]
    [InlineData("12345678", "a key longer than sixteen bytes", "8dab34e9188ed12fcf498a63")]
    [InlineData("data", "", "1bfe74813b4d98dc")]
    public void Matches_vectors_of_the_published_routine_and_deciphers_them(string text, string key, string hex)
    {
        // The cipher text is the data padded to whole words plus a length word: "a" gives 8 bytes,
        // "Hello" 12, and the 43-byte sentence 48.
        var expected = Convert.FromHexString(hex);
        Assert.Equal(expected, XXTEA.Encrypt(text, key));
        Assert.Equal(text, XXTEA.DecryptToString(expected, key));
        Assert.Equal(Convert.ToBase64String(expected), XXTEA.EncryptToBase64String(text, key));
        Assert.Equal(text, XXTEA.DecryptBase64StringToString(Convert.ToBase64String(expected), key));
    }

    [Fact]
    public void Agrees_with_the_reference_routine_for_every_length_up_to_70()
    {
        // The fixed seed makes a failure repeatable. Lengths start at 1 because empty data is
        // returned without enciphering, and they cover each remainder modulo 4 many times.
        var random = new Random(1234);
        for (var length = 1; length <= 70; length++)
        {
            var data = new byte[length];
            var key = new byte[16];
            random.NextBytes(data);
            random.NextBytes(key);
            var cipher = XXTEA.Encrypt(data, key);
            Assert.Equal(ReferenceXxtea.EncryptBytes(data, key), cipher);
            Assert.Equal(data, XXTEA.Decrypt(cipher, key));
        }
    }

    [Fact]
    public void Five_bytes_take_two_data_words_and_the_length_word()
    {
        var cipher = XXTEA.Encrypt(new byte[] { 1, 2, 3, 4, 5 }, "key");
        // (5 + 3) / 4 = 2 data words and one length word make 12 bytes. The length word lets
        // Decrypt drop the three padding bytes.
        Assert.Equal(12, cipher.Length);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, XXTEA.Decrypt(cipher, "key"));
    }

    [Fact]
    public void A_length_word_out_of_range_deciphers_to_null()
    {
        var key = new uint[4];
        // Two data words hold at most 8 bytes, so a length of 100 is impossible. The word routine
        // is called directly because Encrypt would write the true length.
        var words = new uint[] { 7, 8, 100 };
        XXTEA.EncryptUnSafe(words, 3, key);
        var bytes = new byte[12];
        Buffer.BlockCopy(words, 0, bytes, 0, 12);
        Assert.Null(XXTEA.Decrypt(bytes, new byte[16]));
    }

    [Fact]
    public void Keys_are_cut_or_zero_padded_to_16_bytes()
    {
        var data = Encoding.UTF8.GetBytes("padding rules");
        var key20 = Encoding.ASCII.GetBytes("0123456789abcdefWXYZ");
        // The trailing WXYZ must have no effect, since only the first 16 key bytes are used.
        Assert.Equal(XXTEA.Encrypt(data, key20[..16]), XXTEA.Encrypt(data, key20));
        var key3 = Encoding.ASCII.GetBytes("abc");
        Assert.Equal(XXTEA.Encrypt(data, key3.Concat(new byte[13]).ToArray()), XXTEA.Encrypt(data, key3));
    }

    [Fact]
    public void Empty_data_comes_back_unchanged_and_offsets_skip_a_prefix()
    {
        var empty = Array.Empty<byte>();
        // Same asks for the very array that was passed in, not an equal copy.
        Assert.Same(empty, XXTEA.Encrypt(empty, "k"));
        Assert.Same(empty, XXTEA.Decrypt(empty, "k"));
        var cipher = XXTEA.Encrypt("body", "k");
        // The three 9s are skipped by the offset 3; deciphering starts at the fourth byte.
        Assert.Equal("body", Encoding.UTF8.GetString(XXTEA.Decrypt([9, 9, 9, .. cipher], "k", 3)!));
    }

    [Fact]
    public void The_word_rounds_invert_each_other_in_place_and_one_word_is_left_alone()
    {
        var key = new uint[] { 1, 2, 3, 4 };
        // The count passed is 4, so the fifth word, 99, lies outside the block and must keep its
        // value.
        var words = new uint[] { 10, 20, 30, 40, 99 };
        XXTEA.EncryptUnSafe(words, 4, key);
        Assert.Equal(99u, words[4]);
        XXTEA.DecryptUnSafe(words, 4, key);
        Assert.Equal(new uint[] { 10, 20, 30, 40, 99 }, words);
        var one = new uint[] { 5 };
        XXTEA.EncryptUnSafe(one, 1, key);
        // A round mixes each word with its neighbours, so a block of one word has nothing to work
        // on and stays as it is.
        Assert.Equal(5u, one[0]);
    }

    [Fact]
    public void TryDecrypt_deciphers_marked_files_and_passes_others_through()
    {
        var plain = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        // Starts with 0, 1, 2 and so carries no marker; the same array must come back, without a
        // copy.
        Assert.Same(plain, XXTEA.TryDecrypt(plain));

        var marked = Encoding.ASCII.GetBytes(XXTEA.DEFAULT_MARKER).Concat(XXTEA.Encrypt(plain, XXTEA.DEFAULT_KEY)).ToArray();
        Assert.Equal(plain, XXTEA.TryDecrypt(marked));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    public void Small_plain_files_are_passed_through_rather_than_rejected(int length)
    {
        var small = Enumerable.Repeat((byte)0x08, length).ToArray();
        Assert.Same(small, XXTEA.TryDecrypt(small));
    }

    [Fact]
    public void The_marker_alone_is_an_empty_marked_file()
    {
        // An empty array, not null: null is the answer for damaged data, and callers need to tell
        // the two apart.
        Assert.Empty(XXTEA.TryDecrypt(Encoding.ASCII.GetBytes(XXTEA.DEFAULT_MARKER))!);
    }

    [Fact]
    public void Marker_and_key_come_from_the_app_settings()
    {
        m_host.Runtime.App.Settings[XXTEA.MARKER_SETTING] = "OTHERMRK";
        m_host.Runtime.App.Settings[XXTEA.KEY_SETTING] = "another key";
        var plain = Encoding.UTF8.GetBytes("settings decide");
        var marked = Encoding.ASCII.GetBytes("OTHERMRK").Concat(XXTEA.Encrypt(plain, "another key")).ToArray();

        // Despite its name, keyBytes holds the marker; the cipher key is in EncryptKey.
        Assert.Equal("OTHERMRK", Encoding.ASCII.GetString(XXTEA.keyBytes));
        Assert.Equal("another key", XXTEA.EncryptKey);
        Assert.Equal(plain, XXTEA.TryDecrypt(marked));
    }

    [Fact]
    public void A_marker_setting_of_the_wrong_length_is_refused_with_its_name()
    {
        m_host.Runtime.App.Settings[XXTEA.MARKER_SETTING] = "short";
        // The bad setting raises an exception even though the data is unmarked; it is not taken to
        // mean that files have no marker.
        var e = Assert.Throws<InvalidDataException>(() => XXTEA.TryDecrypt(new byte[20]));
        Assert.Contains(XXTEA.MARKER_SETTING, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_marked_file_deciphers_to_null()
    {
        var marked = Encoding.ASCII.GetBytes(XXTEA.DEFAULT_MARKER).Concat(new byte[16]).ToArray();
        // TryDecrypt reports damage as null and does not throw, so the caller has to check the
        // result before using it.
        Assert.Null(XXTEA.TryDecrypt(marked));
    }
}
