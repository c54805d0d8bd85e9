namespace XDownloadSystem;

/// <summary>A byte range of a remote file; sent as the first and last (included) positions of an HTTP range.</summary>
public struct Range
{
    public long Begin;
    public long End;

    public Range(long begin, long end)
    {
        Begin = begin;
        End = end;
    }

    public readonly bool IsValid() => Begin >= 0 && Begin < End;

    /// <summary>End minus Begin, or 0 when negative.</summary>
    public readonly long Length() => End - Begin > 0 ? End - Begin : 0;

    public override readonly string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Begin:{0}, End:{1}, Length:{2}", Begin, End, Length());
}
