namespace XDownloadSystem;

/// <summary>One part of a grouped download: a byte range of the remote file with its own hash.</summary>
public sealed class ChildDownloadParameter
{
    /// <summary>Names the part's temporary file and sets the join order.</summary>
    public int Index;

    public HashCheckParameter HashCheck;

    public Range DownloadRange;

    /// <summary>Size of the part in bytes; must be above 0.</summary>
    public long FileSize;

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Index:{0}, Hash:{1}, DownloadRange:{2}, FileSize:{3}", Index, HashCheck, DownloadRange, FileSize);
}
