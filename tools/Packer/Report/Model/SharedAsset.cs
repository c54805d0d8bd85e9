using System.Collections.Generic;

namespace Packer.Report.Model;

/// <summary>Bytes stored in more than one bundle: every copy, and what the copies past the first cost.</summary>
public sealed record SharedAsset(string Sha256, long RawBytes, long WastedBytes, List<AssetReport> Copies);
