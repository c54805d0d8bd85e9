using System.Collections.Generic;

namespace Packer.Report.Model;

/// <summary>
/// What a device on the older build with the given packages installed downloads, item by item as the patch
/// download state fetches them, against the same device installing the whole build.
/// </summary>
public sealed record DeviceDownload(string Device, List<int> Tags, List<DownloadItem> Items, long Bytes, long WholeBytes);
