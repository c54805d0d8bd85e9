namespace Packer.Report.Model;

/// <summary>An asset inside a bundle: its bytes as stored in the bundle (compressed), its size unpacked and the SHA-256 of those.</summary>
public sealed record AssetReport(string Path, string Bundle, string Type, long Bytes, long RawBytes, string Sha256);
