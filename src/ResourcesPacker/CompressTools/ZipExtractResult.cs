namespace ResourcesPacker.CompressTools;

/// <summary>The outcome of one extraction: null error on success, else the text and its kind.</summary>
public readonly record struct ZipExtractResult(string? Error, ZipExtractFailure Failure)
{
    /// <summary>The successful outcome.</summary>
    public static ZipExtractResult Success => default;

    /// <summary>True when nothing failed.</summary>
    public bool Succeeded => Error is null;

    internal static ZipExtractResult Fail(ZipExtractFailure failure, string error) => new(error, failure);
}
