using Engine.Tests.Web;

namespace Engine.Tests;

/// <summary>The test assembly's own entry point: the TLS tests fetch in a child process of this assembly.</summary>
internal static class Program
{
    public static int Main(string[] args)
        => args is [FetchChild.ARGUMENT, var url] ? FetchChild.Run(url) : 0;
}
