/*
 * Checks how bundles missing from the device are fetched over HTTP, against a local test server
 * that records requests and can inject faults. A download is written to a temporary file, resumed
 * from there if part of it exists, checked against the configured checksum and moved to the
 * persistent bundle folder. Tests start it either through an asset load or directly with Download,
 * then step the host until the callbacks have run. The recorded requests and their Range headers
 * show how many attempts were made and where each one began.
 */
using System;
using System.IO;
using System.Linq;
using Engine.Assets;
using Engine.Logging;
using Engine.Testing;
using XAssetsManager.AssetLoader;
using XAssetsManager.FileLoader;
using RemoteLoadSystemType = XAssetsManager.RemoteLoadSystem.RemoteLoadSystem;

namespace XAssetsManager.Tests.RemoteLoadSystem;

public sealed class RemoteLoaderTests
{
    private const string PATH = "cdn/remote/pack.ab";

    /// <summary>
    /// The server must be running before the world is built, because its address goes into the
    /// configuration. The body is added afterwards, because the bundle's bytes exist only once
    /// Build has run.
    /// </summary>
    private static AssetWorld World(TestHttpServer server, int retries = 2)
    {
        var world = new AssetWorld { RemoteUrl = server.Url("cdn"), RetryCount = retries }
            .Bundle("local.ab", BundlePlace.Persistent, new[] { "Assets/Local.txt" })
            .Bundle("Remote/Pack.ab", BundlePlace.Remote, new[] { "Assets/Remote.txt", "Assets/Remote2.txt" }, "local.ab")
            .Build();
        // Served under the spelling used in the configuration, while the world keeps the bytes
        // under the lower-case name.
        server.AddBody("cdn/Remote/Pack.ab", world.RemoteFiles["remote/pack.ab"]);
        return world;
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/b/", "http://127.0.0.1:1/b/x/y.ab")]
    [InlineData("http://127.0.0.1:1/b", "http://127.0.0.1:1/b/x/y.ab")]
    public void Base_urls_with_and_without_a_slash_give_the_same_url(string baseUrl, string expected)
    {
        // The address is static and outlives a test, so it is cleared again below. Clearing it
        // also shows that an empty address counts as not configured.
        RemoteLoadSystemType.URL_FORMAT = baseUrl;
        Assert.Equal(expected, RemoteLoadSystemType.GetURL("x/y.ab"));
        RemoteLoadSystemType.URL_FORMAT = string.Empty;
        Assert.False(RemoteLoadSystemType.RemoteSettingIsValid());
    }

    [Fact]
    public void A_missing_bundle_is_downloaded_once_for_two_requests_stored_lower_case_and_found_again()
    {
        using var server = TestHttpServer.Start();
        using var world = World(server);
        Engine.Core.Object? first = null;
        Engine.Core.Object? second = null;
        XResources.LoadAssetAsync("Assets/Remote.txt", 1, typeof(TextAsset), (_, o) => first = o);
        Assert.Equal(FileLoadState.AsyncLoading, world.Imp.FindFileLoader("Remote/Pack.ab")!.LoadState);
        // The same asset is already being loaded asynchronously, so the synchronous call gives up
        // with null and an error instead of waiting.
        Assert.Null(XResources.LoadAsset("Assets/Remote.txt", out _));
        Assert.True(world.Log.Contains(LogLevel.Error, "current is async load, can't sync load asset"));

        // The synchronous bundle load leaves a downloading bundle alone.
        Assert.Null(XResources.LoadAsset("Assets/Remote2.txt", out var id2, 1));
        // Remote2 has a loader of its own, and that one fails, although the download of the bundle
        // it shares with Remote goes on.
        Assert.Equal(AssetLoadState.LoadFailed, XResources.GetAssetLoaderState(id2));
        // Joins the transfer already under way. The text asset made here only marks success, so
        // that both results can be awaited in the same way.
        world.Imp.Download("Remote/Pack.ab", (ok, _) => second = ok ? new TextAsset("x", Array.Empty<byte>()) : null);
        world.Host.RunUntil(() => first is not null && second is not null, TimeSpan.FromSeconds(5));
        Assert.Equal("Assets/Remote.txt", ((TextAsset)first!).Text);
        Assert.Single(server.RequestsTo("cdn/Remote/Pack.ab"));
        // With no temporary file present the range starts at zero; a range is requested even for a
        // full download.
        Assert.Equal("bytes=0-", server.RequestsTo("cdn/Remote/Pack.ab")[0].Header("Range"));
        Assert.True(File.Exists(Path.Combine(world.PersistentBundles, "remote", "pack.ab")));
        Assert.True(XResources.IsAssetFileExist("Assets/Remote.txt", true));
    }

    [Fact]
    public void Requests_for_one_bundle_in_another_letter_case_share_its_download()
    {
        // Both would write the same lower-cased temporary file.
        using var server = TestHttpServer.Start();
        using var world = World(server);
        var results = new System.Collections.Generic.List<bool>();
        world.Imp.Download("Remote/Pack.ab", (ok, _) => results.Add(ok));
        world.Imp.Download("remote/PACK.ab", (ok, _) => results.Add(ok));
        world.Host.RunUntil(() => results.Count == 2, TimeSpan.FromSeconds(5));
        // Both callbacks are answered from the single request checked below, which uses the
        // spelling of the first call.
        Assert.Equal(new[] { true, true }, results);
        Assert.Single(server.RequestsTo("cdn/Remote/Pack.ab"));
    }

    [Fact]
    public void A_partial_temporary_file_is_resumed_with_a_range()
    {
        using var server = TestHttpServer.Start();
        using var world = World(server);
        var bytes = world.RemoteFiles["remote/pack.ab"];
        // The temporary file has the same lower-case relative path as the final one, under the
        // cache folder.
        var temp = Path.Combine(world.Host.Runtime.Folders.TemporaryCachePath, "remote", "pack.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        // With the first 100 bytes in place, offsets 0 to 99 are covered and the request must
        // continue at offset 100.
        File.WriteAllBytes(temp, bytes[..100]);
        Engine.Core.Object? got = null;
        XResources.LoadAssetAsync("Assets/Remote.txt", 1, typeof(TextAsset), (_, o) => got = o);
        world.Host.RunUntil(() => got is not null, TimeSpan.FromSeconds(5));
        Assert.Equal("bytes=100-", server.RequestsTo("cdn/Remote/Pack.ab").Single().Header("Range"));
        // The temporary file is gone after success. Had it stayed, a later download would take it
        // for a partial one.
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void A_temporary_file_already_whole_is_refetched_from_zero_after_a_416()
    {
        // A download that ended before its move (the app was stopped) leaves the whole file behind;
        // its range start is then the file's end, which a server refuses with 416 on every attempt.
        using var server = TestHttpServer.Start();
        using var world = World(server);
        var bytes = world.RemoteFiles["remote/pack.ab"];
        var temp = Path.Combine(world.Host.Runtime.Folders.TemporaryCachePath, "remote", "pack.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        File.WriteAllBytes(temp, bytes);
        Engine.Core.Object? got = null;
        XResources.LoadAssetAsync("Assets/Remote.txt", 1, typeof(TextAsset), (_, o) => got = o);
        world.Host.RunUntil(() => got is not null, TimeSpan.FromSeconds(5));
        var ranges = server.RequestsTo("cdn/Remote/Pack.ab").Select(r => r.Header("Range")).ToArray();
        // The first attempt asks for bytes from the file's end onwards and is refused. The second
        // starts at zero, so the stale file was discarded in between.
        Assert.Equal(new[] { "bytes=" + bytes.Length + "-", "bytes=0-" }, ranges);
        Assert.Equal("Assets/Remote.txt", ((TextAsset)got!).Text);
    }

    [Fact]
    public void A_crc_mismatch_discards_the_temporary_file_and_retries_from_zero()
    {
        using var server = TestHttpServer.Start();
        using var world = World(server);
        // The fault spoils a single response. The retry receives the correct bytes, which is why
        // the asset arrives in the end.
        server.AddFault("cdn/Remote/Pack.ab", TestFault.FlipByte(10));
        Engine.Core.Object? got = null;
        XResources.LoadAssetAsync("Assets/Remote.txt", 1, typeof(TextAsset), (_, o) => got = o);
        world.Host.RunUntil(() => got is not null, TimeSpan.FromSeconds(5));
        var requests = server.RequestsTo("cdn/Remote/Pack.ab");
        Assert.Equal(2, requests.Count);
        // Both ranges start at zero. If the damaged file had been kept, the second request would
        // have begun at its length.
        Assert.All(requests, r => Assert.Equal("bytes=0-", r.Header("Range")));
    }

    [Fact]
    public void An_empty_crc_skips_the_integrity_check()
    {
        using var server = TestHttpServer.Start();
        using var world = World(server);
        server.AddFault("cdn/Remote/Pack.ab", TestFault.FlipByte(10));
        // A separate download system is used so that the checksum can be passed in directly. It
        // takes the server address that building the world has configured, so the world must come
        // first.
        using var system = new RemoteLoadSystemType();
        bool? ok = null;
        // The response has a flipped byte, yet the download succeeds on its first attempt and the
        // file is stored, because there is no checksum to compare with.
        system.Download("Remote/Pack.ab", string.Empty, (success, _) => ok = success);
        world.Host.RunUntil(() => ok is not null, TimeSpan.FromSeconds(5));
        Assert.True(ok);
        Assert.Single(server.RequestsTo("cdn/Remote/Pack.ab"));
        Assert.True(File.Exists(Path.Combine(world.PersistentBundles, "remote", "pack.ab")));
    }

    [Fact]
    public void A_persistently_failing_server_gives_one_plus_retry_attempts_and_one_failure()
    {
        using var server = TestHttpServer.Start();
        using var world = World(server, retries: 2);
        // Unlike a fault that is used up by one response, a standing fault applies to each request
        // for the path.
        server.SetStandingFault("cdn/Remote/Pack.ab", TestFault.Status(500));
        var calls = 0;
        string? error = null;
        world.Imp.Download("Remote/Pack.ab", (ok, e) => { calls++; error = ok ? null : e; });
        var completed = false;
        XResources.LoadAssetAsync("Assets/Remote.txt", 1, null, (_, o) => completed = o is null);
        world.Host.RunUntil(() => completed && calls == 1, TimeSpan.FromSeconds(5));
        // Further frames would expose a second callback or another attempt after the failure was
        // reported.
        world.Host.Step(3);
        Assert.Equal(1, calls);
        Assert.NotNull(error);
        // One first attempt plus two retries make three requests. Each failed attempt logs an
        // error, so three messages are expected below, but the caller is told once. The asset load
        // shares these attempts and adds none.
        Assert.Equal(3, server.RequestsTo("cdn/Remote/Pack.ab").Count);
        // The failed loader may already have been released by now, so a missing loader is accepted
        // as well.
        Assert.Equal(FileLoadState.Failed, world.Imp.FindFileLoader("Remote/Pack.ab")?.LoadState ?? FileLoadState.Failed);
        Assert.Equal(3, world.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("[XAsset]:Remote Load Failed, error : ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_url_missing_bundles_fail_at_once()
    {
        using var world = new AssetWorld()
            .Bundle("Remote/Pack.ab", BundlePlace.Remote, new[] { "Assets/Remote.txt" })
            .Build();
        var failed = false;
        XResources.LoadAssetAsync("Assets/Remote.txt", null, (_, o) => failed = o is null);
        // No frame has been stepped, so the callback ran during the load call itself.
        Assert.True(failed);
        Assert.Equal(FileLoadState.Failed, world.Imp.FindFileLoader("Remote/Pack.ab")!.LoadState);
    }

    [Fact]
    public void A_bundle_name_leaving_the_bundle_root_is_neither_requested_nor_written()
    {
        using var server = TestHttpServer.Start();
        // The name climbs two folders up from the bundle root, which would place the file at the
        // top of the sandbox.
        using var world = new AssetWorld { RemoteUrl = server.Url("cdn") }
            .Bundle("../../evil.ab", BundlePlace.Remote, new[] { "Assets/Evil.txt" })
            .Build();
        var failed = false;
        XResources.LoadAssetAsync("Assets/Evil.txt", null, (_, o) => failed = o is null);
        world.Host.Step(3);
        Assert.True(failed);
        Assert.Equal(FileLoadState.Failed, world.Imp.FindFileLoader("../../evil.ab")?.LoadState ?? FileLoadState.Failed);
        // The name is refused before anything is sent, so the server has seen no request for it
        // under whatever path.
        Assert.Empty(server.Requests);
        Assert.False(File.Exists(Path.Combine(world.Host.SandboxRoot, "evil.ab")));
    }
}
