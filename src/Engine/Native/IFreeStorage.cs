namespace Engine.Native;

/// <summary>Free space on the storage that holds the writable data folder, in whole MiB.</summary>
public interface IFreeStorage
{
    long GetFreeMiB();
}
