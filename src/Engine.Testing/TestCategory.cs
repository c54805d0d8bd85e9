namespace Engine.Testing;

/// <summary>
/// The trait that sorts tests into lanes: <c>dotnet test --filter "Category!=Window&amp;Category!=Server"</c>
/// runs what needs neither a window nor a server program outside the test process.
/// </summary>
public static class TestCategory
{
    /// <summary>The trait's name.</summary>
    public const string NAME = "Category";

    /// <summary>Opens a real window under Xvfb (its own display server).</summary>
    public const string WINDOW = "Window";

    /// <summary>Starts a program outside the test process: nginx, the S3 server, the player, a tool or a child of the test assembly.</summary>
    public const string SERVER = "Server";
}
