namespace Engine.Native;

/// <summary>A settable free-space answer, so disk-full paths can be tested.</summary>
public sealed class FixedFreeStorage : IFreeStorage
{
    public FixedFreeStorage(long freeMiB) => FreeMiB = freeMiB;

    public long FreeMiB { get; set; }

    public long GetFreeMiB() => FreeMiB;
}
