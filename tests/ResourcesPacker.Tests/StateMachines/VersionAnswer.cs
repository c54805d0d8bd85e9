using System.Collections.Generic;
using ResourcesPacker.Datas;
using ResourcesPacker.Interfaces;

namespace ResourcesPacker.Tests.StateMachines;

/// <summary>One answer of a scripted version request.</summary>
public sealed record VersionAnswer(
    ResPatchResponseType ResponseType,
    string? Error = null,
    string[]? ResURLs = null,
    string? AppURL = null,
    byte[]? CatalogData = null,
    ResPatchCatalog? Catalog = null,
    List<DownloadFileInfo>? Extras = null);
