using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;

namespace SDK;

/// <summary>
/// Calls the two native libraries, "CryptoPlugin" (request signing, message encryption) and "NativeCode"
/// (string encryption), by exported C symbol. Each symbol is resolved on its first use and cached; a
/// missing library or symbol raises the loader's error to the caller and is tried again next time.
/// Strings go as null-terminated UTF-8, arrays as pointers to their first element (null as null).
/// </summary>
public static unsafe class SDKPlugin
{
    public const string CRYPTO_PLUGIN = "CryptoPlugin";
    public const string NATIVE_CODE = "NativeCode";

    private static string? s_libraryFolder;
    private static nint s_cryptoPlugin;
    private static nint s_nativeCode;
    private static nint s_getVersion;
    private static nint s_getSign;
    private static nint s_encryptMsg;
    private static nint s_decryptMsg;
    private static nint s_encryption;
    private static nint s_decryption;
    private static nint s_freeString;
    private static int s_freeResolved;

    /// <summary>
    /// Folder the libraries are loaded from; null (the default) leaves the search to the system loader
    /// (the app's folder, then the system's library path). Setting it forgets the symbols resolved so
    /// far, so the next calls load from the new place; the host sets it before the first call.
    /// </summary>
    public static string? LibraryFolder
    {
        get => s_libraryFolder;
        set
        {
            s_libraryFolder = value;
            s_cryptoPlugin = s_nativeCode = 0;
            s_getVersion = s_getSign = s_encryptMsg = s_decryptMsg = s_encryption = s_decryption = s_freeString = 0;
            Volatile.Write(ref s_freeResolved, 0);
        }
    }

    /// <summary>The plugin's version number.</summary>
    public static int GetVersion()
        => ((delegate* unmanaged[Cdecl]<int>)Resolve(ref s_getVersion, CRYPTO_PLUGIN, "getVersion"))();

    /// <summary>
    /// Asks the library for the signature of a request and puts it in <paramref name="dest"/>. The library
    /// fills a buffer of <paramref name="n"/> + 1 bytes: at most n bytes of text and the terminator.
    /// Answers the library's status.
    /// </summary>
    public static int GetSign(StringBuilder dest, string? nonce, string? timestamp, uint n)
    {
        ArgumentNullException.ThrowIfNull(dest);
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, uint, int>)Resolve(ref s_getSign, CRYPTO_PLUGIN, "getSign");
        var buffer = new byte[checked((int)n + 1)];
        var nonceBytes = Utf8(nonce);
        var timeBytes = Utf8(timestamp);
        int status;
        fixed (byte* pDest = buffer)
        fixed (byte* pNonce = nonceBytes)
        fixed (byte* pTime = timeBytes)
        {
            status = fn(pDest, pNonce, pTime, n);
        }

        // Read up to the terminator, never past the buffer, whatever the library did.
        var length = Array.IndexOf(buffer, (byte)0);
        dest.Clear().Append(Encoding.UTF8.GetString(buffer, 0, length < 0 ? buffer.Length : length));
        return status;
    }

    /// <summary>Encrypts <paramref name="plaintext"/> into the caller's arrays; answers the library's status.</summary>
    public static int EncryptMsg(byte[]? dest, byte[]? cipher, string? plaintext, uint n)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, uint, int>)Resolve(ref s_encryptMsg, CRYPTO_PLUGIN, "encryptMsg");
        var text = Utf8(plaintext);
        fixed (byte* pDest = dest)
        fixed (byte* pCipher = cipher)
        fixed (byte* pText = text)
        {
            return fn(pDest, pCipher, pText, n);
        }
    }

    /// <summary>Decrypts <paramref name="ciphertext"/> into the caller's arrays; answers the library's status.</summary>
    public static int DecryptMsg(byte[]? dest, byte[]? cipher, byte[]? ciphertext, uint n)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, uint, int>)Resolve(ref s_decryptMsg, CRYPTO_PLUGIN, "decryptMsg");
        fixed (byte* pDest = dest)
        fixed (byte* pCipher = cipher)
        fixed (byte* pText = ciphertext)
        {
            return fn(pDest, pCipher, pText, n);
        }
    }

    /// <summary>The library's encryption of a string (null when it answers null).</summary>
    public static string? Encryption(string? str) => CallString(ref s_encryption, "Encryption", str);

    /// <summary>The library's decryption of a string (null when it answers null).</summary>
    public static string? Decryption(string? st) => CallString(ref s_decryption, "Decryption", st);

    private static string? CallString(ref nint slot, string symbol, string? arg)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*>)Resolve(ref slot, NATIVE_CODE, symbol);
        var bytes = Utf8(arg);
        byte* result;
        fixed (byte* pArg = bytes)
        {
            result = fn(pArg);
        }

        if (result is null)
        {
            return null;
        }

        try
        {
            return Marshal.PtrToStringUTF8((nint)result);
        }
        finally
        {
            Release(result);
        }
    }

    // The string was allocated by the library, so the library's own free function releases it; a
    // library without one allocates with the C runtime, whose free the runtime's allocator wraps.
    private static void Release(byte* p)
    {
        if (Volatile.Read(ref s_freeResolved) == 0)
        {
            NativeLibrary.TryGetExport(Library(ref s_nativeCode, NATIVE_CODE), "FreeString", out var free);
            s_freeString = free;
            Volatile.Write(ref s_freeResolved, 1);
        }

        if (s_freeString != 0)
        {
            ((delegate* unmanaged[Cdecl]<byte*, void>)s_freeString)(p);
        }
        else
        {
            NativeMemory.Free(p);
        }
    }

    private static nint Resolve(ref nint slot, string library, string symbol)
    {
        var fn = Volatile.Read(ref slot);
        if (fn != 0)
        {
            return fn;
        }

        fn = NativeLibrary.GetExport(library == CRYPTO_PLUGIN ? Library(ref s_cryptoPlugin, library) : Library(ref s_nativeCode, library), symbol);
        Volatile.Write(ref slot, fn);
        return fn;
    }

    private static nint Library(ref nint slot, string name)
    {
        var handle = Volatile.Read(ref slot);
        if (handle != 0)
        {
            return handle;
        }

        var folder = s_libraryFolder;
        handle = folder is null
            ? NativeLibrary.Load(name, typeof(SDKPlugin).Assembly, null)
            : NativeLibrary.Load(Path.Combine(folder, FileName(name)));
        Volatile.Write(ref slot, handle);
        return handle;
    }

    private static string FileName(string name)
        => OperatingSystem.IsWindows() ? name + ".dll" : OperatingSystem.IsMacOS() ? "lib" + name + ".dylib" : "lib" + name + ".so";

    // Null stays null so the library receives a null pointer.
    private static byte[]? Utf8(string? s)
    {
        if (s is null)
        {
            return null;
        }

        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }
}
