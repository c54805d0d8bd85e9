/*
 * Checks the list of files shipped inside the app, which Init builds from JSON text or, without an
 * argument, from the mounted app package. Lookups use the package entry path, "assets/" plus the
 * name, and answer the bare name. Until an Init succeeds the list is not Valid, and its lookups
 * and Foreach find nothing.
 */
using System;
using System.Collections.Generic;
using System.IO;
using ResourcesPacker.Datas;

namespace ResourcesPacker.Tests.Datas;

public sealed class ParentFileListTests
{
    private const string JSON = """{"Version":12,"Items":[{"Name":"a/b.ab","Size":3},{"Name":"c.ab","Size":4},{"Name":"d/e/f.ab","Size":5}]}""";

    [Fact]
    public void Keys_are_package_entry_paths_and_values_the_names()
    {
        var list = new ParentFileList();
        list.Init(JSON);
        Assert.True(list.Valid);
        Assert.Equal(12, list.Version);
        // The sizes 3 + 4 + 5; that this equals the version is a coincidence of the sample.
        Assert.Equal(12, list.TotalSize);
        Assert.Equal("a/b.ab", list.TryGet("assets/a/b.ab"));
        Assert.Null(list.TryGet("a/b.ab"));
        Assert.True(list.Contains("assets/c.ab"));
        Assert.False(list.Contains("c.ab"));

        var seen = new List<(string, int, int)>();
        list.Foreach((name, index, count) => seen.Add((name, index, count)));
        // The index passed to the callback starts at 1 and the last argument is the total, so the
        // final call gets 3 of 3.
        Assert.Equal([("a/b.ab", 1, 3), ("c.ab", 2, 3), ("d/e/f.ab", 3, 3)], seen);
    }

    [Fact]
    public void Missing_asset_stays_invalid_and_answers_nothing()
    {
        var list = new ParentFileList();
        list.Init((string?)null);
        Assert.False(list.Valid);
        Assert.Null(list.TryGet("assets/a"));
        Assert.False(list.Contains("assets/a"));
        list.Foreach((_, _, _) => Assert.Fail("no entries"));
    }

    [Fact]
    public void Repeated_name_raises_and_stays_invalid()
    {
        var list = new ParentFileList();
        Assert.Throws<ArgumentException>(() => list.Init("""{"Version":1,"Items":[{"Name":"x","Size":1},{"Name":"x","Size":1}]}"""));
        // The exception reaches the caller, and the list must not be left looking usable with only
        // its first entry.
        Assert.False(list.Valid);
    }

    [Fact]
    public void Init_reads_the_built_in_asset_of_the_mounted_package()
    {
        using var host = new PatchHost();
        var zip = Path.Combine(host.Host.SandboxRoot, "app.apk");
        Fixtures.WriteAppPackage(zip, new Dictionary<string, byte[]>
        {
            ["resources/parent_file_list.json"] = System.Text.Encoding.UTF8.GetBytes(JSON),
        });
        Engine.Storage.AppPackage.Mount(host.Runtime, zip);
        var list = new ParentFileList();
        list.Init();
        Assert.True(list.Valid);
        Assert.Equal(3, list.Count);

        var none = new ParentFileList();
        using var bare = new PatchHost();
        // Init takes no host, so it depends on the current one: here the second, in which no
        // package was mounted.
        none.Init();
        Assert.False(none.Valid);
    }
}
