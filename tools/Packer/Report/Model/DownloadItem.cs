namespace Packer.Report.Model;

/// <summary>
/// One entry of a download list: "package", "compressed", "file", or "delta" (a plain file patched from the device's
/// copy, <paramref name="Delta"/> naming the delta on the CDN, <paramref name="Descrambled"/> when it was made over the
/// descrambled bytes of a scrambled bundle), with the server files it fetches.
/// </summary>
public sealed record DownloadItem(string Kind, string Path, int ServerFiles, long Bytes, string? Delta = null, bool Descrambled = false);
