using System;
using System.Globalization;
using Engine.Hosting;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>
/// A child process of the test assembly fetching one URL through the engine's web request, so it starts
/// with the SSL_CERT_FILE its parent gives it (the TLS library reads it from the process environment).
/// Prints "status=N version=M.m" or "error=TEXT".
/// </summary>
internal static class FetchChild
{
    public const string ARGUMENT = "--fetch";

    public static int Run(string url)
    {
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(url);
        request.Timeout = 20;
        request.SendWebRequest();
        host.RunUntil(() => request.IsDone, TimeSpan.FromSeconds(30));

        if (request.Result != WebRequestResult.Success)
        {
            Console.WriteLine("error=" + request.Error);
            return 1;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"status={request.ResponseCode} version={request.ResponseVersion} bytes={request.DownloadedBytes}"));
        return 0;
    }
}
