using System;
using System.IO;
using System.Text;
using Engine.Hosting;

namespace GameBridge.Encrypt;

public static partial class XXTEA
{
    /// <summary>App setting holding the data-file marker: 8 ASCII characters that start every encrypted data file.</summary>
    public const string MARKER_SETTING = "data_file_marker";

    /// <summary>App setting holding the key of encrypted data files.</summary>
    public const string KEY_SETTING = "data_file_key";

    /// <summary>The marker the shipped data files were written with, used when the app sets none.</summary>
    public const string DEFAULT_MARKER = "VSRCRYPT";

    /// <summary>The key the shipped data files were written with, used when the app sets none.</summary>
    public const string DEFAULT_KEY = "Vessaro#26";

    private const int MARKER_LENGTH = 8;

    private static string? s_markerText;
    private static byte[] s_marker = Encoding.ASCII.GetBytes(DEFAULT_MARKER);

#pragma warning disable IDE1006 // the names the game's code was written against
    /// <summary>The data-file marker, from the app's settings.</summary>
    public static byte[] keyBytes
    {
        get
        {
            var text = Setting(MARKER_SETTING, DEFAULT_MARKER);
            if (!ReferenceEquals(text, s_markerText))
            {
                var bytes = Encoding.ASCII.GetBytes(text);
                if (bytes.Length != MARKER_LENGTH)
                {
                    throw new InvalidDataException($"The app setting '{MARKER_SETTING}' must be {MARKER_LENGTH} ASCII characters; it has {bytes.Length}.");
                }

                s_marker = bytes;
                s_markerText = text;
            }

            return s_marker;
        }
    }
#pragma warning restore IDE1006

    /// <summary>The key of encrypted data files, from the app's settings.</summary>
    public static string EncryptKey => Setting(KEY_SETTING, DEFAULT_KEY);

    /// <summary>
    /// The plaintext of a marked data file, or <paramref name="data"/> itself when it does not start with the
    /// marker; null when a marked file's body does not decipher.
    /// </summary>
    public static byte[]? TryDecrypt(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var marker = keyBytes;

        // A file no longer than the marker may still be a small plain file; only a marked one is deciphered.
        if (!data.AsSpan().StartsWith(marker))
        {
            return data;
        }

        return Decrypt(data, EncryptKey, MARKER_LENGTH);
    }

    private static string Setting(string key, string fallback) => EngineRuntime.CurrentOrNull?.App.GetSetting(key, fallback) ?? fallback;
}
