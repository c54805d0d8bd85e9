using System;
using System.IO;

namespace Engine.Testing;

/// <summary>
/// A private certificate authority made with the system's openssl in a temporary folder, issuing server
/// certificates for 127.0.0.1 and localhost: what a studio's private CDN certificate looks like to the
/// player, trusted through SSL_CERT_FILE (<see cref="CertificateFile"/>) and never by turning checks off.
/// </summary>
public sealed class TestCertificateAuthority : IDisposable
{
    private readonly TempSandbox m_folder;
    private int m_issued;

    private TestCertificateAuthority(TempSandbox folder, string name)
    {
        m_folder = folder;
        CertificateFile = Path.Combine(folder.Root, "ca.pem");
        KeyFile = Path.Combine(folder.Root, "ca.key");
        OpenSsl(folder.Root, "req", "-x509", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:P-256", "-nodes",
            "-keyout", KeyFile, "-out", CertificateFile, "-days", "2", "-subj", "/CN=" + name);
    }

    /// <summary>The authority's certificate (PEM): the file SSL_CERT_FILE names for the player to trust it.</summary>
    public string CertificateFile { get; }

    private string KeyFile { get; }

    /// <summary>True when openssl is on PATH.</summary>
    public static bool IsAvailable => FindOpenSsl() is not null;

    /// <summary>Makes a new authority called <paramref name="name"/>; throws with a clear message when openssl is missing or fails.</summary>
    public static TestCertificateAuthority Create(string name = "Vessaro Test CA") => new(new TempSandbox("test-ca"), name);

    /// <summary>
    /// Issues a server certificate for 127.0.0.1 and localhost; <paramref name="expired"/> makes one whose
    /// validity ended a day before it began. Returns the certificate and key files (PEM).
    /// </summary>
    public (string Certificate, string Key) IssueServer(bool expired = false)
    {
        var n = (++m_issued).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var root = m_folder.Root;
        var key = Path.Combine(root, "server" + n + ".key");
        var csr = Path.Combine(root, "server" + n + ".csr");
        var cert = Path.Combine(root, "server" + n + ".pem");
        var ext = Path.Combine(root, "server" + n + ".ext");
        File.WriteAllText(ext, "subjectAltName=IP:127.0.0.1,DNS:localhost\nextendedKeyUsage=serverAuth\n");
        OpenSsl(root, "req", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:P-256", "-nodes", "-keyout", key, "-out", csr, "-subj", "/CN=127.0.0.1");
        // A negative day count puts the end before the start: expired from the moment it is made.
        OpenSsl(root, "x509", "-req", "-in", csr, "-CA", CertificateFile, "-CAkey", KeyFile, "-CAcreateserial",
            "-out", cert, "-days", expired ? "-1" : "2", "-extfile", ext);
        return (cert, key);
    }

    public void Dispose() => m_folder.Dispose();

    private static string? FindOpenSsl() => ChildProcess.Find("openssl");

    private static void OpenSsl(string workFolder, params string[] args)
    {
        var binary = FindOpenSsl() ?? throw new InvalidOperationException("openssl is not installed (looked in PATH); install it, e.g. 'apt-get install openssl'.");
        var run = ChildProcess.Run(ChildProcess.Describe(binary, args, workingDirectory: workFolder), TimeSpan.FromSeconds(30));
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException("openssl " + args[0] + " failed (exit " + run.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + "): " + run.Stderr.Trim());
        }
    }
}
