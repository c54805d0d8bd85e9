/*
 * Checks how publishing a build to an S3 store makes binary deltas from earlier published builds,
 * and when it must not. Each test takes its own build tree and store target from the shared
 * fixture, publishes v1, v2 and v3 in order, then compares three views: the lines the publish
 * printed, the index file left in the build folder, and the keys or request lines on the gateway.
 * Order matters, because each publish sees as bases only what went up before it. Most tests
 * publish in process through the fixture; those that need a command line or a fresh process start
 * the packer as a tool.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Amazon.S3;
using Amazon.S3.Model;
using Engine.Testing;
using Packer.Build;
using Packer.Delta;
using Packer.Description;
using Packer.Publish;
using ResourcesPacker.Datas;
using S3Location = Packer.Publish.S3Location;

namespace Packer.Tests.Publish;

/// <summary>A publish that makes the deltas of its build from the builds published before, their bytes read back from the gateway.</summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class PublisherDeltasTests(DeltaBuildsFixture kit) : IClassFixture<DeltaBuildsFixture>
{
    /// <summary>
    /// Taken from the test's own output folder, so the tool started as a process is the one built
    /// along with these tests.
    /// </summary>
    private static readonly string s_packer = Path.Combine(AppContext.BaseDirectory, "Packer.dll");

    /// <summary>
    /// The index is named after the bytes of the build's catalog, so the catalog has to exist when
    /// this is called. The index need not: only its path is worked out, and callers use it both to
    /// read the file and to form its key.
    /// </summary>
    private static string IndexPath(string root, string version)
    {
        var resources = DeltaBuildsFixture.ResourceRoot(root, version);
        return Path.Combine(resources, DeltaIndex.KeyFor(File.ReadAllBytes(Path.Combine(resources, ConstValue.CATALOG_FILE_NAME))));
    }

    /// <summary>
    /// Ends in a slash, so Folder + name gives the plain key and Folder + "/" + name gives the key
    /// with "//" in it, which the runtime asks for.
    /// </summary>
    private static string Folder => ConstValue.RESOURCE_SERVER_PATH + "/";

    /// <summary>
    /// Walks through no base, one base and two bases on the same target, then examines the third
    /// publish closely: which older files it fetched, what its index lists, and in which order it
    /// wrote.
    /// </summary>
    [Fact]
    public async Task A_first_publish_makes_none_and_the_third_makes_them_from_the_two_before_from_their_objects_on_the_store()
    {
        var root = kit.FreshBuilds();
        var target = kit.NewTarget();
        var (_, first) = await kit.Publish(root, "v1", target);
        Assert.Contains("deltas: none made, no earlier build is published", first);
        Assert.False(Directory.Exists(Path.Combine(DeltaBuildsFixture.ResourceRoot(root, "v1"), DeltaIndex.FOLDER)));

        var (_, second) = await kit.Publish(root, "v2", target);
        Assert.Contains("deltas: from 1.0.0, the last 1 published", second);
        // Number of requests logged so far. Skipping that many later leaves out the traffic of the
        // first two publishes, which also wrote under this target.
        var mark = kit.Server.RequestLines().Count;
        var (_, third) = await kit.Publish(root, "v3", target);
        Assert.Contains("deltas: from 2.0.0, 1.0.0, the last 2 published", third);
        // One summary line for the fetch, and no "left out" in it: every older file read back had
        // the bytes its catalog promised.
        Assert.Single(third, l => l.StartsWith("deltas: fetched ", StringComparison.Ordinal) && !l.Contains("left out", StringComparison.Ordinal));
        var made = Assert.Single(third, l => l.StartsWith("deltas: ", StringComparison.Ordinal) && l.Contains(" kept of ", StringComparison.Ordinal));

        // From each older version's own bytes: v2's, and v1's where they differ from v2's.
        var (v1, v2, v3) = (DeltaBuildsFixture.Catalog(root, "v1"), DeltaBuildsFixture.Catalog(root, "v2"), DeltaBuildsFixture.Catalog(root, "v3"));
        var index = DeltaIndex.FromBytes(File.ReadAllBytes(IndexPath(root, "v3")));
        Assert.EndsWith("(" + DeltaIndex.KeyFor(File.ReadAllBytes(Path.Combine(DeltaBuildsFixture.ResourceRoot(root, "v3"), ConstValue.CATALOG_FILE_NAME))) + ")", made, StringComparison.Ordinal);
        // The older files that deltas from v2 to v3 start from. The next line adds v1's, minus
        // those with the same path and hash in v2: a file unchanged between v1 and v2 is expected
        // once, while one whose hash differs is expected from both.
        var fromV2 = DeltaMaker.BaseFiles(v3, v2);
        var fromV1 = DeltaMaker.BaseFiles(v3, v1).Where(f => !fromV2.Any(n => n.FilePath == f.FilePath && n.Hash == f.Hash)).ToList();
        // The first set is the allowed one: each index entry must start from an expected file, but
        // a file may lack an entry, since the publish reports how many deltas it kept of those it
        // tried. The two checks that follow make sure that neither older version is missing
        // altogether.
        Assert.Subset(fromV2.Concat(fromV1).Select(f => (f.FilePath, f.Hash)).ToHashSet(), index.Entries.Select(e => (e.FilePath, e.OldHash)).ToHashSet());
        Assert.Contains(index.Entries, e => fromV2.Any(f => f.FilePath == e.FilePath && f.Hash == e.OldHash));
        Assert.Contains(index.Entries, e => fromV1.Any(f => f.FilePath == e.FilePath && f.Hash == e.OldHash));

        // The store was asked for exactly those older files, by their content names.
        var prefix = "/" + target.Bucket + "/" + target.ListPrefix;
        // A request line reads "GET /bucket/key HTTP/1.1". The second word is the path, and
        // cutting the target prefix and the resource folder off it leaves the content name in the
        // form ContentObjects.Key returns. Both sides are sorted, so the order of the fetches
        // doesn't matter.
        var asked = kit.Server.RequestLines().Skip(mark)
            .Where(l => l.StartsWith("GET " + prefix + Folder + ContentObjects.FOLDER + "/", StringComparison.Ordinal))
            .Select(l => l.Split(' ')[1][(prefix.Length + Folder.Length)..])
            .Order(StringComparer.Ordinal);
        Assert.Equal(
            fromV2.Concat(fromV1).Select(f => ContentObjects.Key(ConstValue.SINGLE_SERVER_FILE_DIR_NAME + "/" + f.FilePath, f.Hash, f.Size)).Order(StringComparer.Ordinal),
            asked);

        // Published at both keys; the index only once its deltas are there, and before the catalog that goes live.
        foreach (var name in index.Entries.Select(e => e.DeltaName).Append(DeltaIndex.KeyFor(File.ReadAllBytes(Path.Combine(DeltaBuildsFixture.ResourceRoot(root, "v3"), ConstValue.CATALOG_FILE_NAME)))))
        {
            var bytes = File.ReadAllBytes(Path.Combine(DeltaBuildsFixture.ResourceRoot(root, "v3"), name));
            Assert.Equal(bytes, await Get(target, Folder + name));
            Assert.Equal(bytes, await Get(target, Folder + "/" + name));
        }

        var puts = kit.Server.RequestLines().Skip(mark).Where(l => l.StartsWith("PUT " + prefix + Folder, StringComparison.Ordinal)).ToList();
        // The space after the extension is the one that ends the path in the request line, so only
        // keys that end in the extension match.
        var lastDelta = puts.FindLastIndex(l => l.Contains(DeltaIndex.DELTA_EXTENSION + " ", StringComparison.Ordinal));
        var firstIndex = puts.FindIndex(l => l.Contains(".index ", StringComparison.Ordinal));
        var firstCatalog = puts.FindIndex(l => l.Contains(ConstValue.CATALOG_FILE_NAME + " ", StringComparison.Ordinal) && !l.Contains("_publish", StringComparison.Ordinal));
        // FindIndex and FindLastIndex return -1 when nothing matches. Asking for lastDelta >= 0
        // and a strictly rising chain therefore also proves that an index and a catalog were
        // written: two deltas, an index and a catalog give 1 < 2 < 3, while a missing index gives
        // 1 < -1 and fails. The joined request lines are the failure message.
        Assert.True(lastDelta >= 0 && lastDelta < firstIndex && firstIndex < firstCatalog, string.Join('\n', puts));

        // The deltas are the build's now: a republish finds them and uploads nothing.
        var (again, lines) = await kit.Publish(root, "v3", target);
        Assert.Contains(lines, l => l.StartsWith("deltas: the build carries its own", StringComparison.Ordinal));
        Assert.Equal(0, again.Uploaded);
    }

    /// <summary>
    /// Each case changes one thing about the v3 publish. Two earlier builds are live in all of
    /// them, so a lack of new deltas can't be put down to a lack of bases.
    /// </summary>
    [Theory]
    [InlineData("no deltas")]
    [InlineData("its own")]
    [InlineData("dry run")]
    [InlineData("staged")]
    public async Task A_publish_told_to_make_none_or_of_a_build_that_carries_its_own_makes_none(string how)
    {
        var root = kit.FreshBuilds();
        var target = kit.NewTarget();
        // With deltas off for both, neither older build puts a delta on the store, so a delta key
        // found there later could only have come from v3.
        await kit.Publish(root, "v1", target, deltas: false);
        await kit.Publish(root, "v2", target, deltas: false);
        // Stays null in the cases where no delta may exist at all, and picks the branch of checks
        // below. Otherwise it holds the index as it was before the publish, to show that the
        // publish left it alone.
        byte[]? own = null;
        if (how == "its own")
        {
            // As "build --delta-from v1" leaves it: deltas from v1 alone.
            DeltaMaker.Make(DeltaBuildsFixture.ResourceRoot(root, "v3"), [DeltaBuildsFixture.ResourceRoot(root, "v1")], new DeltaMakeOptions { MaxShare = 1, Codec = new ResourcesPacker.Delta.DeltaOptions { Level = 3 } });
            own = File.ReadAllBytes(IndexPath(root, "v3"));
        }

        var (_, lines) = await kit.Publish(root, "v3", target, deltas: how != "no deltas", dryRun: how == "dry run", staged: how == "staged");

        var keys = await Keys(target);
        Assert.DoesNotContain(lines, l => l.StartsWith("deltas: from", StringComparison.Ordinal));
        if (own is null)
        {
            // A dry run says what a publish would make from; the others say nothing.
            Assert.Equal(
                how == "dry run" ? ["deltas: a publish would make them from 2.0.0, 1.0.0; a dry run makes none"] : [],
                lines.Where(l => l.StartsWith("deltas: ", StringComparison.Ordinal)));
            // Nothing may be left in the build folder either: a later publish would take deltas
            // found there for the build's own and skip making them.
            Assert.False(Directory.Exists(Path.Combine(DeltaBuildsFixture.ResourceRoot(root, "v3"), DeltaIndex.FOLDER)));
            Assert.DoesNotContain(keys, k => k.Contains("/" + DeltaIndex.FOLDER + "/", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(own, File.ReadAllBytes(IndexPath(root, "v3")));
            var v1 = DeltaBuildsFixture.Catalog(root, "v1").ResInfoList!.ToDictionary(f => f.FilePath, f => f.Hash);
            // Had the publish made its own deltas, v2 would have been a base as well. Old hashes
            // that all match v1's catalog show that the deltas prepared beforehand are the ones in
            // use.
            Assert.All(DeltaIndex.FromBytes(own).Entries, e => Assert.Equal(v1[e.FilePath], e.OldHash));
            Assert.Equal(own, await Get(target, Folder + Path.GetRelativePath(DeltaBuildsFixture.ResourceRoot(root, "v3"), IndexPath(root, "v3"))));
        }
    }

    [Fact]
    public async Task A_damaged_app_package_in_the_build_stops_only_a_publish_that_makes_deltas_with_its_key()
    {
        // The same unreadable package lies in v1 and v2, so the only difference between the two
        // publishes is whether an earlier build exists to make deltas from.
        var root = kit.FreshBuilds();
        var target = kit.NewTarget();
        foreach (var version in new[] { "v1", "v2" })
        {
            Directory.CreateDirectory(Path.Combine(root, version, BuildLayout.APP_FOLDER));
            File.WriteAllText(Path.Combine(root, version, BuildLayout.APP_FOLDER, "game" + BuildLayout.APP_PACKAGE_EXTENSION), "not a zip");
        }

        // No earlier build, so no deltas: the app package is none of this publish's business.
        var (first, _) = await kit.Publish(root, "v1", target);
        Assert.True(first.Uploaded > 0);

        // v1 is live by now, so this publish makes deltas and has to open the package. The
        // unreadable zip comes out as a BadBuild failure instead of being passed over.
        var error = await Assert.ThrowsAsync<PublishException>(() => kit.Publish(root, "v2", target));
        Assert.Equal(PublishFailure.BadBuild, error.Failure);
        Assert.StartsWith("cannot read the app package ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_staged_build_is_not_a_base()
    {
        // v2 goes up staged, so v3 should find one base and not two, even though v2 was uploaded
        // last. The printed line and the old hashes in the index both have to say v1.
        var root = kit.FreshBuilds();
        var target = kit.NewTarget();
        await kit.Publish(root, "v1", target, deltas: false);
        await kit.Publish(root, "v2", target, deltas: false, staged: true);

        var (_, lines) = await kit.Publish(root, "v3", target);

        Assert.Contains("deltas: from 1.0.0, the last 1 published", lines);
        var v1 = DeltaBuildsFixture.Catalog(root, "v1").ResInfoList!.ToDictionary(f => f.FilePath, f => f.Hash);
        Assert.All(DeltaIndex.FromBytes(File.ReadAllBytes(IndexPath(root, "v3"))).Entries, e => Assert.Equal(v1[e.FilePath], e.OldHash));
    }

    [Fact]
    public async Task An_older_file_whose_stored_bytes_are_not_its_catalogs_is_left_out_and_the_rest_still_get_deltas()
    {
        var root = kit.FreshBuilds();
        var target = kit.NewTarget();
        await kit.Publish(root, "v1", target, deltas: false);
        await kit.Publish(root, "v2", target, deltas: false);
        var (v1, v2, v3) = (DeltaBuildsFixture.Catalog(root, "v1"), DeltaBuildsFixture.Catalog(root, "v2"), DeltaBuildsFixture.Catalog(root, "v3"));
        // All the files v3 would take from v2 get spoiled, so no delta from v2 can be made. Where
        // v1 has the same path and hash, its object has the same key and is spoiled too; the
        // deltas that remain come from files whose v1 and v2 hashes differ.
        var spoiled = DeltaMaker.BaseFiles(v3, v2);
        using var client = Client();
        foreach (var file in spoiled)
        {
            var key = Folder + ContentObjects.Key(ConstValue.SINGLE_SERVER_FILE_DIR_NAME + "/" + file.FilePath, file.Hash, file.Size);
            // Inverting each byte (0x00 becomes 0xFF) keeps the length and changes the whole
            // content, so a check of size alone would not notice.
            var other = (await Get(target, key)).Select(b => (byte)~b).ToArray();
            using var body = new MemoryStream(other);
            // A plain body, as the publisher sends: the gateway leaves an aws-chunked one's trailer on the connection.
            await client.PutObjectAsync(new PutObjectRequest { BucketName = target.Bucket, Key = target.Key(key), InputStream = body, UseChunkEncoding = false });
        }

        var (_, lines) = await kit.Publish(root, "v3", target);

        Assert.Contains(lines, l => l.StartsWith("deltas: fetched ", StringComparison.Ordinal) && l.Contains($"; {spoiled.Count} left out", StringComparison.Ordinal));
        var entries = DeltaIndex.FromBytes(File.ReadAllBytes(IndexPath(root, "v3"))).Entries;
        var v2Hashes = v2.ResInfoList!.ToDictionary(f => f.FilePath, f => f.Hash);
        // The lookup by path throws if an entry names a file v2's catalog lacks, so this also
        // requires the paths in the index to be known to v2. The v1 lookup below does the same.
        Assert.DoesNotContain(entries, e => v2Hashes[e.FilePath] == e.OldHash);
        var v1Hashes = v1.ResInfoList!.ToDictionary(f => f.FilePath, f => f.Hash);
        Assert.NotEmpty(entries);
        Assert.All(entries, e => Assert.Equal(v1Hashes[e.FilePath], e.OldHash));
    }

    [Fact]
    public async Task A_store_that_refuses_a_delta_leaves_the_older_catalog_live_and_no_index_up()
    {
        // A bucket of its own: the policy is the bucket's, and other tests share theirs.
        const string BUCKET = "vessaro-refusing";
        kit.Server.CreateBucket(BUCKET);
        var root = kit.FreshBuilds();
        var target = new S3Location(BUCKET, kit.NewTarget().Prefix);
        await kit.Publish(root, "v1", target, deltas: false);
        await kit.Publish(root, "v2", target, deltas: false);
        // v2's catalog, the live one before the refused publish. It is compared again afterwards
        // to show that clients would still be sent to v2.
        var live = await Get(target, Folder + ConstValue.CATALOG_FILE_NAME);

        // Through the command line, each run its own process: the gateway leaves the rest of a refused body on its
        // connection, and a process that goes on would meet it on the next request it sends there.
        List<string> publish = ["publish", Path.Combine(root, "v3"), "--to", target.ToString(), "--endpoint", kit.Server.Endpoint.ToString(), "--retries", "0"];
        using (var client = Client())
        {
            // The bucket readable by anyone, and no delta may be written: a store that fails part of the publish by its own policy.
            await client.PutBucketPolicyAsync(BUCKET, $$"""
                {"Version":"2012-10-17","Statement":[
                {"Effect":"Allow","Principal":{"AWS":["*"]},"Action":["s3:GetObject","s3:ListBucket"],"Resource":["arn:aws:s3:::{{BUCKET}}","arn:aws:s3:::{{BUCKET}}/*"]},
                {"Effect":"Deny","Principal":{"AWS":["*"]},"Action":["s3:PutObject"],"Resource":["arn:aws:s3:::{{BUCKET}}/{{target.ListPrefix}}*{{DeltaIndex.DELTA_EXTENSION}}"]}]}
                """);

            // The exit code is the failure kind's number. A denied write counts as a credentials
            // failure, told in a single error line that names the delta key and shows no
            // internals.
            var refused = ToolProcess.Run(s_packer, publish, Credentials());
            Assert.True(refused.ExitCode == (int)PublishFailure.Credentials, refused.Stdout + refused.Stderr);
            var line = Assert.Single(refused.ErrorLines);
            Assert.Contains("refused the credentials (AccessDenied)", line, StringComparison.Ordinal);
            Assert.Contains(DeltaIndex.DELTA_EXTENSION, line, StringComparison.Ordinal);
            Assert.False(refused.ShowsInternals, refused.Stderr);
        }

        // Has to come before the second run, which sends the same deltas and could not succeed
        // while the Deny statement was in force. It also comes before the reads below.
        kit.Server.AllowPublicReads(BUCKET);

        Assert.Equal(live, await Get(target, Folder + ConstValue.CATALOG_FILE_NAME));
        Assert.DoesNotContain(await Keys(target), k => k.EndsWith(".index", StringComparison.Ordinal));

        // The deltas stayed in the build: the command run again sends them and goes live.
        var again = ToolProcess.Run(s_packer, publish, Credentials());
        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        Assert.Contains("deltas: the build carries its own", again.Stdout, StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(Path.Combine(DeltaBuildsFixture.ResourceRoot(root, "v3"), ConstValue.CATALOG_FILE_NAME)), await Get(target, Folder + ConstValue.CATALOG_FILE_NAME));
    }

    [Fact]
    public async Task Pruning_keeps_the_deltas_of_the_kept_versions_and_deletes_the_others()
    {
        // v2 makes deltas from v1, and v3 from both. Keeping one version must leave v3's deltas at
        // both keys, even though the builds they start from are no longer kept, and must remove
        // v2's index.
        var root = kit.FreshBuilds();
        var target = kit.NewTarget();
        await kit.Publish(root, "v1", target);
        await kit.Publish(root, "v2", target);
        await kit.Publish(root, "v3", target, prune: 1);

        var keys = await Keys(target);
        var v3 = DeltaIndex.FromBytes(File.ReadAllBytes(IndexPath(root, "v3")));
        foreach (var name in v3.Entries.Select(e => e.DeltaName).Append(Path.GetRelativePath(DeltaBuildsFixture.ResourceRoot(root, "v3"), IndexPath(root, "v3"))))
        {
            Assert.Contains(Folder + name, keys);
            Assert.Contains(Folder + "/" + name, keys);
        }

        // Worked out from v2's local build, which pruning on the store doesn't touch, so the key
        // is known even though the object should be gone.
        var v2Index = Folder + Path.GetRelativePath(DeltaBuildsFixture.ResourceRoot(root, "v2"), IndexPath(root, "v2"));
        Assert.DoesNotContain(v2Index, keys);
    }

    [Fact]
    public async Task The_demo_as_it_ships_scrambled_gets_deltas_over_its_descrambled_bundles_from_the_store()
    {
        // Builds the demo from its own descriptions instead of using the fixture's ready builds,
        // because the test needs bundles that are scrambled.
        var root = Path.Combine(kit.FreshBuilds(), "shipped");
        foreach (var version in new[] { 1, 2 })
        {
            PackBuilder.Build(PackDescription.Load(PackerFixture.DemoDescription(version)), new BuildOptions { OutputRoot = Path.Combine(root, "v" + version), Targets = BuildTargets.Cdn });
        }

        var target = kit.NewTarget();
        await kit.Publish(root, "v1", target);
        await kit.Publish(root, "v2", target);

        // The old keys come from v1's configuration, fetched from the store with the bundles.
        var index = DeltaIndex.FromBytes(File.ReadAllBytes(IndexPath(root, "v2")));
        // One entry must carry both the old and the new key and be under half the new file's size.
        // The division drops the remainder: for a NewSize of 1001 the limit is 500, so a DeltaSize
        // of 499 passes and 500 does not.
        Assert.Contains(index.Entries, e => e.OldScrambleKey.Length > 0 && e.NewScrambleKey.Length > 0 && e.DeltaSize < e.NewSize / 2);
    }

    [Fact]
    // The lines of docs/publishing.md's delta section that publish, in order, through the command line.
    public async Task The_guides_publish_lines_make_the_deltas_and_dump_shows_them_and_no_deltas_makes_none()
    {
        var root = kit.FreshBuilds();
        var target = kit.NewTarget();
        // Runs the guide's commands as written, so an edit to that block can fail this test. The
        // order counts: the index that dump reads exists only once the second publish has made it.
        var lines = DocBlock.Lines("delta-publish", "docs", "publishing.md");
        Assert.Equal(["publish", "publish", "dump"], lines.Select(l => DocBlock.DotnetRun(l).Args[0]));
        foreach (var line in lines)
        {
            var (project, args) = DocBlock.DotnetRun(line);
            Assert.Equal("tools/Packer", project);
            // Joining the arguments with newlines lets one chain of replacements fill the guide's
            // placeholders in all of them, and splitting on newlines restores the list. Paths with
            // spaces survive, which they would not if a space were the separator.
            var text = string.Join('\n', args)
                .Replace("build-v1", Path.Combine(root, "v1"), StringComparison.Ordinal)
                .Replace("build-v2", Path.Combine(root, "v2"), StringComparison.Ordinal)
                .Replace("s3://BUCKET/PREFIX", target.ToString(), StringComparison.Ordinal)
                .Replace("URL", kit.Server.Endpoint.ToString(), StringComparison.Ordinal)
                .Replace("deltas/<crc>.index", Path.GetRelativePath(DeltaBuildsFixture.ResourceRoot(root, "v2"), IndexPath(root, "v2")), StringComparison.Ordinal);
            var run = ToolProcess.Run(s_packer, text.Split('\n'), Credentials());
            Assert.True(run.ExitCode == 0, line + "\n" + run.Stdout + run.Stderr);
            if (args[0] == "dump")
            {
                Assert.StartsWith("VersionString:2.0.0", run.Stdout, StringComparison.Ordinal);
            }
        }

        // v1 and v2 are published by now, so there are bases to work from and only the --no-deltas
        // switch keeps this run from making deltas.
        var run3 = ToolProcess.Run(s_packer, ["publish", Path.Combine(root, "v3"), "--to", target.ToString(), "--endpoint", kit.Server.Endpoint.ToString(), "--no-deltas"], Credentials());
        Assert.True(run3.ExitCode == 0, run3.Stdout + run3.Stderr);
        Assert.DoesNotContain("deltas:", run3.Stdout, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(DeltaBuildsFixture.ResourceRoot(root, "v3"), DeltaIndex.FOLDER)));
    }

    /// <summary>
    /// Environment for the packer processes, under the names the AWS SDK reads. The session token
    /// and profile are listed as null because values from the developer's own shell could change
    /// which credentials the SDK picks; the last entry keeps it from asking the EC2 metadata
    /// service.
    /// </summary>
    private static Dictionary<string, string?> Credentials() => new()
    {
        ["AWS_ACCESS_KEY_ID"] = CephGateway.ACCESS_KEY,
        ["AWS_SECRET_ACCESS_KEY"] = CephGateway.SECRET_KEY,
        ["AWS_SESSION_TOKEN"] = null,
        ["AWS_PROFILE"] = null,
        ["AWS_EC2_METADATA_DISABLED"] = "true",
    };

    /// <summary>
    /// Makes a new client on each call, which the caller must dispose.
    /// </summary>
    private AmazonS3Client Client() => PublishFixture.NewClient(kit.Server);

    private async Task<byte[]> Get(S3Location target, string relative)
    {
        using var client = Client();
        return await PublishFixture.Get(client, target, relative);
    }

    /// <summary>
    /// Keys come back relative to the target, so they compare directly with Folder + name.
    /// </summary>
    private async Task<List<string>> Keys(S3Location target)
    {
        using var client = Client();
        return await PublishFixture.Keys(client, target);
    }
}
