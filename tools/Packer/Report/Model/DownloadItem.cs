namespace Packer.Report.Model;

/// <summary>One entry of a download list: "package", "compressed" or "file", with the server files it fetches.</summary>
public sealed record DownloadItem(string Kind, string Path, int ServerFiles, long Bytes);
