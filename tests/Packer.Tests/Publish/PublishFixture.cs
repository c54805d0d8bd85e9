using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Engine.Testing;
using Packer.Build;
using Packer.Description;
using Packer.Publish;
using ResourcesPacker.Datas;
using Engine.Checksums;
using S3Location = Packer.Publish.S3Location;

namespace Packer.Tests.Publish;

/// <summary>The assembly's Ceph gateway with a bucket for the publish tests, and the demo's two versions built once.</summary>
public sealed class PublishFixture : IDisposable
{
    public const string BUCKET = "vessaro";

    private readonly string m_root = PackerFixture.NewTempFolder();
    // Static: every fixture of the assembly publishes to the one shared gateway.
    private static int s_prefixes;

    public PublishFixture()
    {
        V1 = Build(1);
        V2 = Build(2);
        Server = CephGateway.Shared;
        Server.CreateBucket(BUCKET);
        Server.AllowPublicReads(BUCKET);
        Client = NewClient(Server);
    }

    /// <summary>A client of the gateway as the publisher makes one: path-style, no checksum trailers.</summary>
    public static AmazonS3Client NewClient(CephGateway server) => new(Credentials, new AmazonS3Config
    {
        ServiceURL = server.Endpoint.ToString(),
        ForcePathStyle = true,
        AuthenticationRegion = "us-east-1",
        RequestChecksumCalculation = Amazon.Runtime.RequestChecksumCalculation.WHEN_REQUIRED,
        ResponseChecksumValidation = Amazon.Runtime.ResponseChecksumValidation.WHEN_REQUIRED,
    });

    public static AWSCredentials Credentials { get; } = new BasicAWSCredentials(CephGateway.ACCESS_KEY, CephGateway.SECRET_KEY);

    public CephGateway Server { get; }

    public AmazonS3Client Client { get; }

    /// <summary>Output roots of the demo builds (each holding "cdn/").</summary>
    public string V1 { get; }

    public string V2 { get; }

    public static string SettingsFile => Path.Combine(PackerFixture.RepoRoot, "content", "setting.json");

    /// <summary>A prefix no other test has used, so tests share the bucket without meeting.</summary>
    public S3Location NewTarget() => new(BUCKET, "game/t" + System.Threading.Interlocked.Increment(ref s_prefixes));

    public Task<PublishResult> Publish(string build, S3Location target, bool dryRun = false, int prune = 0, string? settings = null, int maxAge = PublishOptions.DEFAULT_CONTENT_MAX_AGE, bool staged = false) =>
        Publisher.RunAsync(new PublishOptions
        {
            BuildFolder = build,
            Target = target,
            Endpoint = Server.Endpoint,
            Credentials = Credentials,
            Retries = 0,
            DryRun = dryRun,
            PruneKeep = prune,
            SettingsFile = settings,
            ContentMaxAge = maxAge,
            Staged = staged,

            // These tests publish the same builds in many orders: deltas one made would change the tree the next one publishes.
            Deltas = null,
        });

    /// <summary>One release action on the target, as the command line runs it.</summary>
    public Task<Packer.Release.ReleaseStatus> Release(S3Location target, Packer.Release.ReleaseAction action, double percent = 0, IReadOnlyDictionary<string, IReadOnlyList<string>>? cohorts = null) =>
        Packer.Release.Releaser.RunAsync(
            new PublishOptions { BuildFolder = string.Empty, Target = target, Endpoint = Server.Endpoint, Credentials = Credentials, Retries = 0 },
            action,
            percent,
            cohorts);

    /// <summary>Keys below the target, relative to it.</summary>
    public Task<List<string>> Keys(S3Location target) => Keys(Client, target);

    /// <summary>Keys below the target, relative to it, as <paramref name="client"/> lists them.</summary>
    public static async Task<List<string>> Keys(AmazonS3Client client, S3Location target)
    {
        var keys = new List<string>();
        var request = new ListObjectsV2Request { BucketName = target.Bucket, Prefix = target.ListPrefix };
        ListObjectsV2Response response;
        do
        {
            response = await client.ListObjectsV2Async(request);
            keys.AddRange((response.S3Objects ?? []).Select(o => target.Relative(o.Key)!));
            request.ContinuationToken = response.NextContinuationToken;
        }
        while (response.IsTruncated == true);
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    /// <summary>Paths of the files of a build's CDN tree, relative to it.</summary>
    public static List<string> Files(string build)
    {
        // Backslashes become slashes, so on Windows a path such as a\b.bin still equals the key
        // a/b.bin.
        var cdn = Path.Combine(build, BuildLayout.CDN_FOLDER);
        return Directory.EnumerateFiles(cdn, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(cdn, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// The keys a file of a build's tree is stored under: its path, the path the runtime asks for ("folder//name") and,
    /// for content, its content-named object.
    /// </summary>
    public static IEnumerable<string> StoredAs(string build, string relative)
    {
        var folder = ConstValue.RESOURCE_SERVER_PATH + "/";
        yield return relative;
        if (!relative.StartsWith(folder, StringComparison.Ordinal))
        {
            yield break;
        }

        var path = relative[folder.Length..];
        yield return folder + "/" + path;
        if (path != ConstValue.CATALOG_FILE_NAME)
        {
            var bytes = Bytes(build, relative);
            yield return folder + ContentObjects.Key(path, Crc32.Append(0, bytes), bytes.Length);
        }
    }

    /// <summary>Every key a build's tree is stored under, in order.</summary>
    public static List<string> StoredKeys(string build) => Files(build).SelectMany(f => StoredAs(build, f)).Order(StringComparer.Ordinal).ToList();

    public static byte[] Bytes(string build, string relative) => File.ReadAllBytes(Path.Combine(build, BuildLayout.CDN_FOLDER, relative));

    public Task<byte[]> Get(S3Location target, string relative) => Get(Client, target, relative);

    public static async Task<byte[]> Get(AmazonS3Client client, S3Location target, string relative)
    {
        using var response = await client.GetObjectAsync(target.Bucket, target.Key(relative));
        using var buffer = new MemoryStream();
        await response.ResponseStream.CopyToAsync(buffer);
        return buffer.ToArray();
    }

    private string Build(int version)
    {
        // Separate folders, v1 and v2, keep the builds from overwriting each other, and both go
        // when m_root is deleted.
        var output = Path.Combine(m_root, "v" + version);
        PackBuilder.Build(PackDescription.Load(PackerFixture.DemoDescription(version)), new BuildOptions { OutputRoot = output, Targets = BuildTargets.Cdn });
        return output;
    }

    public void Dispose()
    {
        Client.Dispose();
        Directory.Delete(m_root, recursive: true);
    }
}
