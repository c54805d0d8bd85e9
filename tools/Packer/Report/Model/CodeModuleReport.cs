namespace Packer.Report.Model;

/// <summary>A code image of the build and whether the app package's key accepts its signature.</summary>
/// <param name="Signature">"valid", "invalid", "unsigned" or "no public key" (no app package to check against).</param>
public sealed record CodeModuleReport(string Path, string Bundle, long RawBytes, string Signature);
