using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using DevServer;
using Packer;
using Packer.Build;
using Player.Hosting;
using ResourcesPacker.Datas;

namespace Player.Startup;

/// <summary>
/// The content one run plays: the demo built by the packer (or a build folder as it is) and served by
/// the embedded dev server, or only the addresses of an external server; also the app package to mount.
/// Dispose stops the dev server.
/// </summary>
public sealed class ServedContent : IDisposable
{
    private readonly DevServerHost? m_devServer;

    private ServedContent(string settingHost, string cdnHost, string? appPackagePath, DevServerHost? devServer)
    {
        SettingHost = settingHost;
        CdnHost = cdnHost;
        AppPackagePath = appPackagePath;
        m_devServer = devServer;
    }

    /// <summary>Base URL of the settings server, ending in "/".</summary>
    public string SettingHost { get; }

    /// <summary>Root URL of the resource server, ending in "/".</summary>
    public string CdnHost { get; }

    /// <summary>The resource base URL (CDN root + "vessarores/android/").</summary>
    public string ResourceBaseUrl => ServerAddresses.ResourceBaseUrl(CdnHost);

    /// <summary>The app package to mount, when the build folder has one.</summary>
    public string? AppPackagePath { get; }

    /// <summary>True when this run serves the content from the embedded dev server.</summary>
    public bool IsEmbedded => m_devServer is not null;

    /// <summary>
    /// Builds and serves (or, with "--server", only points at the given server). Returns null and a
    /// message when the content cannot be found or the build fails.
    /// </summary>
    public static ServedContent? Start(PlayerOptions options, TextWriter stdout, out string error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(stdout);
        error = string.Empty;
        string? content;
        if (options.ContentDir is not null)
        {
            content = Path.GetFullPath(options.ContentDir);
            if (!ContentLocator.IsContentFolder(content))
            {
                error = $"'{content}' holds no {ContentLocator.MARKER_FILE}";
                return null;
            }
        }
        else
        {
            content = ContentLocator.Find([Directory.GetCurrentDirectory(), AppContext.BaseDirectory]);
        }

        var build = options.BuildDir is not null
            ? Path.GetFullPath(options.BuildDir)
            : content is null ? null : Path.Combine(Path.GetDirectoryName(content)!, "build");

        if (options.ServerUrl is not null)
        {
            var url = options.ServerUrl;
            stdout.WriteLine($"Player: server {url} (resources {ServerAddresses.ResourceBaseUrl(url)})");
            var package = FindAppPackage(build);
            if (package is null)
            {
                stdout.WriteLine($"Player: no app package{(build is null ? string.Empty : " in " + Path.Combine(build, BuildLayout.APP_FOLDER))}; "
                    + "running without the shipped content (pass --build DIR with a built app/, or build one with: Packer demo)");
            }

            return new ServedContent(url, url, package, null);
        }

        if (build is null)
        {
            error = $"no {ContentLocator.CONTENT_FOLDER}/{ContentLocator.MARKER_FILE} found above '{Directory.GetCurrentDirectory()}'; "
                + "pass --content DIR (or --build DIR with --no-build, or --server URL)";
            return null;
        }

        if (!options.NoBuild)
        {
            if (content is null)
            {
                error = "--build without content: pass --content DIR, or --no-build to serve the folder as it is";
                return null;
            }

            var watch = Stopwatch.StartNew();
            try
            {
                DemoBuild.Run(content, build, line => stdout.WriteLine("Packer: " + line));
            }
            catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                error = "the demo build failed: " + e.Message;
                return null;
            }

            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Player: built {content} into {build} in {watch.Elapsed.TotalSeconds:0.00} s"));
        }

        // Serving a folder without a build would answer 404 to everything the app asks for.
        var catalog = Path.Combine(build, BuildLayout.CDN_FOLDER, ConstValue.RESOURCE_SERVER_PATH, ConstValue.CATALOG_FILE_NAME);
        if (!File.Exists(catalog))
        {
            error = $"no built content in {build} (no {Path.GetRelativePath(build, catalog)}); build it first, without --no-build";
            return null;
        }

        var settingsFile = content is null ? null : Path.Combine(content, "setting.json");
        DevServerHost server;
        try
        {
            server = DevServerHost.Start(new DevServerOptions
            {
                CdnRoot = Path.Combine(build, BuildLayout.CDN_FOLDER),
                SettingsFile = settingsFile is not null && File.Exists(settingsFile) ? settingsFile : null,
                Port = 0,
            });
        }
        catch (IOException e)
        {
            error = "the dev server did not start: " + e.Message;
            return null;
        }

        stdout.WriteLine($"Player: dev server {server.BaseUrl} (resources {ServerAddresses.ResourceBaseUrl(server.BaseUrl)})");
        return new ServedContent(server.BaseUrl, server.BaseUrl, FindAppPackage(build), server);
    }

    /// <summary>The app package below "&lt;build&gt;/app/", if there is one.</summary>
    public static string? FindAppPackage(string? build) => build is null ? null : BuildLayout.FindAppPackage(build);

    public void Dispose() => m_devServer?.Dispose();
}
