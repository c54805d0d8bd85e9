namespace GamePlay.Screens;

/// <summary>Where a child package stands, as the "more content" screen shows it.</summary>
internal enum PackageState
{
    NotInstalled,
    Downloading,
    Paused,
    Installed,
    Failed,
}
