using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Amazon.S3.Model;
using Engine.Testing;
using Packer.Build;
using Packer.Publish;
using ResourcesPacker.Datas;

namespace Packer.Tests.Publish;

/// <summary>Publishing the demo builds to the test kit's Ceph gateway.</summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class PublishTests : IClassFixture<PublishFixture>
{
    /// <summary>
    /// Relative to the target and joined with a slash, because it is compared as it stands with
    /// store keys and with the names PublishFixture.Files returns.
    /// </summary>
    private const string CATALOG = ConstValue.RESOURCE_SERVER_PATH + "/" + ConstValue.CATALOG_FILE_NAME;

    private readonly PublishFixture m_s3;

    public PublishTests(PublishFixture s3) => m_s3 = s3;

    [Fact]
    public async Task First_publish_uploads_the_tree_and_the_second_uploads_nothing()
    {
        var target = m_s3.NewTarget();
        var files = PublishFixture.Files(m_s3.V1);

        var first = await m_s3.Publish(m_s3.V1, target, settings: PublishFixture.SettingsFile);
        var keys = await m_s3.Keys(target);
        Assert.Equal(
            PublishFixture.StoredKeys(m_s3.V1).Append(PublishPlan.SETTINGS_KEY).Order(StringComparer.Ordinal),
            keys.Where(k => !k.StartsWith("_publish/", StringComparison.Ordinal)));
        foreach (var file in files)
        {
            foreach (var key in PublishFixture.StoredAs(m_s3.V1, file))
            {
                Assert.Equal(PublishFixture.Bytes(m_s3.V1, file), await m_s3.Get(target, key));
            }
        }

        // Each content file's bytes go up once, as its object; its path and the runtime's "//" path are copied on the store.
        var content = files.Count(f => !f.EndsWith(ConstValue.CATALOG_FILE_NAME, StringComparison.Ordinal));
        Assert.Equal(2 * content, first.Copied);
        Assert.Equal(0, first.Skipped);
        Assert.Contains(PublishHistory.OBJECTS_KEY, keys);
        Assert.Equal(keys.Count - 1, first.Uploaded); // the object index is bookkeeping, not counted

        var second = await m_s3.Publish(m_s3.V1, target, settings: PublishFixture.SettingsFile);
        Assert.Equal(0, second.Uploaded);
        Assert.Equal(0, second.UploadedBytes);
        Assert.Equal(first.Uploaded - 1, second.Skipped); // the record is not rewritten for the live build
        Assert.Equal(keys, await m_s3.Keys(target));
    }

    [Fact]
    public async Task An_object_changed_behind_the_publisher_goes_up_again_and_without_the_index_each_object_is_checked()
    {
        var target = m_s3.NewTarget();
        await m_s3.Publish(m_s3.V1, target);

        // Same size, other bytes, no metadata: its ETag is not the indexed one, so its metadata is read and it is uploaded.
        var victim = PublishFixture.Files(m_s3.V1).First(f => f.Contains("/Total/", StringComparison.Ordinal));
        var bytes = PublishFixture.Bytes(m_s3.V1, victim);
        // Flipping every bit changes each byte (0x00 becomes 0xFF) but keeps the length, so
        // comparing sizes would not reveal the change.
        var other = bytes.Select(b => (byte)~b).ToArray();
        await m_s3.Client.PutObjectAsync(new PutObjectRequest { BucketName = target.Bucket, Key = target.Key(victim), InputStream = new MemoryStream(other) });
        var repaired = await m_s3.Publish(m_s3.V1, target);
        // The victim is the only key listed, so neither the rest of the tree nor the publish
        // record went up with it.
        Assert.Equal([victim], repaired.UploadedKeys);
        Assert.Equal(bytes, await m_s3.Get(target, victim));

        // Without the index every object's metadata is read: nothing goes up, and the index is written again.
        await m_s3.Client.DeleteObjectAsync(target.Bucket, target.Key(PublishHistory.OBJECTS_KEY));
        var checkedAll = await m_s3.Publish(m_s3.V1, target);
        Assert.Equal(0, checkedAll.Uploaded);
        Assert.Contains(PublishHistory.OBJECTS_KEY, await m_s3.Keys(target));
    }

    [Fact]
    public async Task A_tree_of_more_than_one_listing_page_republishes_nothing()
    {
        // Stores list 1,000 keys a page: the comparison must read every page.
        var build = CopyOf(m_s3.V1);
        try
        {
            var cdn = Path.Combine(build, BuildLayout.CDN_FOLDER);
            var extra = Path.Combine(cdn, ConstValue.RESOURCE_SERVER_PATH, ConstValue.SINGLE_SERVER_FILE_DIR_NAME, "many");
            Directory.CreateDirectory(extra);
            for (var i = 0; i < 1100; i++)
            {
                File.WriteAllText(Path.Combine(extra, $"f{i:D4}.txt"), i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            var target = m_s3.NewTarget();
            var first = await m_s3.Publish(build, target);
            Assert.True(first.Uploaded > 1100);

            var second = await m_s3.Publish(build, target);
            Assert.Equal(0, second.Uploaded);
            Assert.Equal(first.Uploaded - 1, second.Skipped);
        }
        finally
        {
            Directory.Delete(build, recursive: true);
        }
    }

    [Fact]
    public async Task Publish_of_v2_over_v1_uploads_only_what_changed_and_deletes_nothing()
    {
        var target = m_s3.NewTarget();
        await m_s3.Publish(m_s3.V1, target);
        var before = await m_s3.Keys(target);

        var result = await m_s3.Publish(m_s3.V2, target);
        var changed = PublishFixture.Files(m_s3.V2)
            .Where(f => !File.Exists(Path.Combine(m_s3.V1, BuildLayout.CDN_FOLDER, f)) || !PublishFixture.Bytes(m_s3.V1, f).AsSpan().SequenceEqual(PublishFixture.Bytes(m_s3.V2, f)))
            .ToList();
        Assert.Contains(CATALOG, changed);
        var written = changed.SelectMany(f => PublishFixture.StoredAs(m_s3.V2, f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(written, result.UploadedKeys.Where(k => !k.StartsWith("_publish/", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.Equal(PublishFixture.StoredKeys(m_s3.V2).Count - written.Count, result.Skipped);

        var after = await m_s3.Keys(target);
        Assert.Empty(before.Except(after));
        Assert.Equal(PublishFixture.Bytes(m_s3.V2, CATALOG), await m_s3.Get(target, CATALOG));
    }

    [Fact]
    public async Task Objects_carry_type_cache_lifetime_and_crc_and_the_catalog_goes_up_after_its_content()
    {
        var target = m_s3.NewTarget();
        await m_s3.Publish(m_s3.V2, target, settings: PublishFixture.SettingsFile, maxAge: 120);
        var plan = PublishPlan.Load(m_s3.V2, PublishFixture.SettingsFile, 120);
        var expected = new Dictionary<string, (string Type, string Cache)>
        {
            [CATALOG] = (ContentTypes.BINARY, "no-cache"),
            [PublishPlan.SETTINGS_KEY] = (ContentTypes.JSON, "no-cache"),
            [CATALOG.Replace("/res", "//res", StringComparison.Ordinal)] = (ContentTypes.BINARY, "no-cache"),
            [Paths(plan).First(k => k.EndsWith(".zip", StringComparison.Ordinal))] = (ContentTypes.ZIP, "max-age=120, must-revalidate"),
            [Paths(plan).First(k => k.Contains("/Total/", StringComparison.Ordinal))] = (ContentTypes.BINARY, "max-age=120, must-revalidate"),
            [Paths(plan).First(k => k.Contains("//Total/", StringComparison.Ordinal))] = (ContentTypes.BINARY, "max-age=120, must-revalidate"),
            [Objects(plan).First(k => k.EndsWith(".zip", StringComparison.Ordinal))] = (ContentTypes.ZIP, ContentObjects.CACHE_CONTROL),
            [Objects(plan).First(k => k.Contains("/Total/", StringComparison.Ordinal))] = (ContentTypes.BINARY, ContentObjects.CACHE_CONTROL),
        };
        foreach (var (key, (type, cache)) in expected)
        {
            var head = await m_s3.Client.GetObjectMetadataAsync(target.Bucket, target.Key(key));
            Assert.Equal(type, head.Headers.ContentType);
            Assert.Equal(Directives(cache), Directives(head.Headers.CacheControl));
            Assert.Equal(plan.Items.Single(i => i.RelativeKey == key).CrcText, head.Metadata[Publisher.CRC_METADATA]);
        }

        // Stores may keep whole seconds; the catalog is never older than anything it names, the settings answer never older than the catalog
        // (the publish record's object index is bookkeeping written last).
        var times = new Dictionary<string, DateTime>();
        var list = await m_s3.Client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = target.Bucket, Prefix = target.ListPrefix });
        foreach (var entry in list.S3Objects)
        {
            times[target.Relative(entry.Key)!] = entry.LastModified!.Value;
        }

        var content = times.Where(t => !t.Key.EndsWith(ConstValue.CATALOG_FILE_NAME, StringComparison.Ordinal) && t.Key != PublishPlan.SETTINGS_KEY && t.Key != PublishHistory.OBJECTS_KEY).Max(t => t.Value);
        Assert.True(times[CATALOG] >= content);
        Assert.True(times[PublishPlan.SETTINGS_KEY] >= times[CATALOG]);
    }

    [Theory]
    [InlineData(ConstValue.CATALOG_FILE_NAME)]
    [InlineData("packages/base_0.zip")]
    [InlineData("Total/bundles/common/texts.ab")]
    public async Task The_runtime_s_exact_urls_are_answered_straight_by_the_store_without_an_edge(string path)
    {
        // The runtime joins its base URL ("…/android/") and a path with "/": every URL it asks has "//" in it.
        var target = m_s3.NewTarget();
        await m_s3.Publish(m_s3.V1, target, settings: PublishFixture.SettingsFile);
        using var http = new System.Net.Http.HttpClient();
        var url = new Uri(m_s3.Server.Endpoint, target.Bucket + "/" + target.Key(ConstValue.RESOURCE_SERVER_PATH + "/") + "/" + path);
        Assert.Contains("android//", url.AbsoluteUri, StringComparison.Ordinal);
        Assert.Equal(PublishFixture.Bytes(m_s3.V1, ConstValue.RESOURCE_SERVER_PATH + "/" + path), await http.GetByteArrayAsync(url));

        // The settings answer tells clients the objects are there; the studio's own keys are kept.
        using var answer = System.Text.Json.JsonDocument.Parse(await m_s3.Get(target, PublishPlan.SETTINGS_KEY));
        Assert.Equal(ContentObjects.FOLDER + "/", answer.RootElement.GetProperty(ContentObjects.SETTING_KEY).GetString());
        Assert.Equal("0", answer.RootElement.GetProperty("in_review").GetString());
    }

    [Fact]
    public async Task A_file_no_catalog_names_is_stored_at_its_path_alone_and_deltas_also_where_the_runtime_asks()
    {
        // Only what a client can ask for is written twice: the runtime asks for the catalog, what it names and the
        // deltas beside it at "folder//…"; a file dropped into the tree is served at its path, as a plain upload stores it.
        var build = CopyOf(m_s3.V1);
        try
        {
            var folder = ConstValue.RESOURCE_SERVER_PATH + "/";
            const string DROPPED = "Total/notes/readme.txt";
            var delta = DeltaIndex.DeltaNameFor(1, 2, 3);
            foreach (var (path, text) in new[] { (DROPPED, "not in any catalog"), (delta, "a delta by name") })
            {
                var file = Path.Combine(build, BuildLayout.CDN_FOLDER, folder + path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
            }

            var target = m_s3.NewTarget();
            var result = await m_s3.Publish(build, target);
            var keys = await m_s3.Keys(target);

            Assert.Contains(folder + DROPPED, keys);
            Assert.DoesNotContain(folder + "/" + DROPPED, keys);
            Assert.Contains(folder + delta, keys);
            Assert.Contains(folder + "/" + delta, keys);
            Assert.DoesNotContain(keys, k => k.EndsWith("/" + DROPPED, StringComparison.Ordinal) && k.Contains(ContentObjects.FOLDER, StringComparison.Ordinal));
            Assert.DoesNotContain(keys, k => k.EndsWith("/" + delta, StringComparison.Ordinal) && k.Contains(ContentObjects.FOLDER, StringComparison.Ordinal));
            Assert.Equal(PublishFixture.StoredKeys(m_s3.V1).Count + 3 + 2, result.Uploaded); // the tree, the two files' three keys, the record

            using var http = new System.Net.Http.HttpClient();
            var url = new Uri(m_s3.Server.Endpoint, target.Bucket + "/" + target.Key(folder) + "/" + delta);
            Assert.Equal("a delta by name", await http.GetStringAsync(url));
        }
        finally
        {
            Directory.Delete(build, recursive: true);
        }
    }

    [Fact]
    public async Task Dry_run_reports_what_it_would_upload_and_writes_nothing()
    {
        var target = m_s3.NewTarget();
        var result = await m_s3.Publish(m_s3.V1, target, dryRun: true, prune: 1);
        Assert.True(result.DryRun);
        Assert.Equal(PublishFixture.StoredKeys(m_s3.V1).Count + 2, result.Uploaded); // tree as stored, catalog copy, record
        Assert.Empty(await m_s3.Keys(target));

        // v2 names a bundle v1 lacks: rolling back with one version kept would delete it.
        await m_s3.Publish(m_s3.V2, target);
        var keys = await m_s3.Keys(target);
        var rollback = await m_s3.Publish(m_s3.V1, target, dryRun: true, prune: 1);
        Assert.Equal(OnlyIn(m_s3.V2, m_s3.V1), rollback.PrunedKeys.Order(StringComparer.Ordinal));
        Assert.Equal(keys, await m_s3.Keys(target));
    }

    [Fact]
    public async Task Prune_keeps_what_the_last_KEEP_versions_name_and_a_rollback_patches_back()
    {
        var target = m_s3.NewTarget();
        var onlyV2 = OnlyIn(m_s3.V2, m_s3.V1);
        Assert.NotEmpty(onlyV2);
        await m_s3.Publish(m_s3.V1, target);
        await m_s3.Publish(m_s3.V2, target);

        // Rolling back is publishing v1 again: its bytes and catalog are live, v2's tree stays while two versions are kept.
        var rollback = await m_s3.Publish(m_s3.V1, target, prune: 2);
        Assert.Empty(rollback.PrunedKeys);
        Assert.Contains(CATALOG, rollback.UploadedKeys);

        // v1's objects are still there: its paths get their bytes back by copies on the store, nothing of the tree goes up.
        Assert.DoesNotContain(rollback.UploadedKeys, k => k.Contains("/" + ContentObjects.FOLDER + "/", StringComparison.Ordinal));
        Assert.Equal(rollback.UploadedKeys.Count(k => k.Contains("/Total/", StringComparison.Ordinal) || k.Contains("/packages/", StringComparison.Ordinal) || k.Contains("/compressed/", StringComparison.Ordinal)), rollback.Copied);
        foreach (var file in PublishFixture.Files(m_s3.V1))
        {
            Assert.Equal(PublishFixture.Bytes(m_s3.V1, file), await m_s3.Get(target, file));
        }

        var during = await m_s3.Keys(target);
        Assert.All(onlyV2, f => Assert.Contains(f, during));

        // One version kept: what only v2 names goes; v1's tree and the record of both stay.
        var keepOne = await m_s3.Publish(m_s3.V1, target, prune: 1);
        Assert.Equal(onlyV2, keepOne.PrunedKeys.Order(StringComparer.Ordinal));
        Assert.Equal(0, keepOne.Uploaded);
        var keys = await m_s3.Keys(target);
        Assert.All(PublishFixture.Files(m_s3.V1), f => Assert.Contains(f, keys));
        Assert.Equal(2, keys.Count(k => k.StartsWith(PublishHistory.CATALOGS_FOLDER + "/", StringComparison.Ordinal)));

        // Forward again: the pruned bundle goes up with v2, and with one version kept what only v1 names goes (its objects).
        var forward = await m_s3.Publish(m_s3.V2, target, prune: 1);
        Assert.All(onlyV2, f => Assert.Contains(f, forward.UploadedKeys));
        Assert.Equal(OnlyIn(m_s3.V1, m_s3.V2), forward.PrunedKeys.Order(StringComparer.Ordinal));
    }

    /// <summary>A new build folder holding a copy of a build's CDN tree; the caller deletes it.</summary>
    private static string CopyOf(string build)
    {
        var copy = PackerFixture.NewTempFolder();
        var cdn = Path.Combine(copy, BuildLayout.CDN_FOLDER);
        foreach (var file in PublishFixture.Files(build))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(cdn, file))!);
            File.Copy(Path.Combine(build, BuildLayout.CDN_FOLDER, file), Path.Combine(cdn, file));
        }

        return copy;
    }

    /// <summary>Keys a build is stored under that the other build's are not.</summary>
    private static List<string> OnlyIn(string build, string other) =>
        PublishFixture.StoredKeys(build).Except(PublishFixture.StoredKeys(other)).Order(StringComparer.Ordinal).ToList();

    private static IEnumerable<string> Paths(PublishPlan plan) =>
        plan.Items.Where(i => i.Stage == PublishStage.Content).Select(i => i.RelativeKey);

    private static IEnumerable<string> Objects(PublishPlan plan) =>
        plan.Items.Where(i => i.Stage == PublishStage.Objects).Select(i => i.RelativeKey);

    // The HTTP client hands a list header back in an order of its own.
    private static string[] Directives(string header) =>
        header.Split(',', StringSplitOptions.TrimEntries).Order(StringComparer.Ordinal).ToArray();
}
