namespace ResourcesPacker.Interfaces;

/// <summary>Switches the app hands to the patch flow.</summary>
/// <param name="IsFileCheckStrictly">Whether the integrity check also compares each file's CRC-32.</param>
public readonly record struct ResPatchParameters(bool IsFileCheckStrictly);
