namespace FrameBudget;

/// <summary>
/// One frame's read and write system calls on the main thread, their bytes, and the garbage collections
/// that ran in the process meanwhile.
/// </summary>
public readonly record struct FrameIo(long Reads, long Writes, long BytesRead, long BytesWritten, int Collections)
{
    public long Calls => Reads + Writes;
}
