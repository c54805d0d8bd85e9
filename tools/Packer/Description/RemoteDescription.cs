namespace Packer.Description;

/// <summary>Where bundles missing on the device are fetched from; an empty URL turns it off.</summary>
public sealed class RemoteDescription
{
    public string URL { get; set; } = string.Empty;

    public int RetryCount { get; set; } = 2;
}
