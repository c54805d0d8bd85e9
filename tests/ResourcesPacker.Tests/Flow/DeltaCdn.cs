using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using DevServer;
using Engine.Testing;
using Packer.Delta;
using ResourcesPacker.Datas;
using ResourcesPacker.Delta;
using Xunit;

namespace ResourcesPacker.Tests.Flow;

/// <summary>A demo's v2 CDN tree with v2's deltas from v1 beside it, served by the dev server that logs each request.</summary>
internal static class DeltaCdn
{
    /// <summary>The dev server's log line of a body request (after the one-byte probe).</summary>
    public const string WHOLE_BODY = " bytes=0- -> 206";

    public static string ResourceRoot(string cdn) => Path.Combine(cdn, ConstValue.RESOURCE_SERVER_PATH);

    /// <summary>
    /// v2's CDN tree copied into the sandbox with its deltas from v1 and the index, each kept below
    /// <paramref name="maxShare"/> of its file; returns the tree and the index.
    /// </summary>
    public static (string Cdn, DeltaIndex Index) Make(DemoBuilds builds, TempSandbox box, double maxShare)
    {
        var cdn = box.CreateFolder("cdn");
        foreach (var file in Directory.EnumerateFiles(builds.CdnRoot("v2"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(cdn, Path.GetRelativePath(builds.CdnRoot("v2"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var result = DeltaMaker.Make(ResourceRoot(cdn), [ResourceRoot(builds.CdnRoot("v1"))], new DeltaMakeOptions { MaxShare = maxShare, Codec = new DeltaOptions { Level = 3 } });
        Assert.NotEmpty(result.Index.Entries);
        return (cdn, result.Index);
    }

    public static DevServerHost Serve(string cdn, List<string> log) => DevServerHost.Start(new DevServerOptions
    {
        CdnRoot = cdn,
        SettingsFile = Path.Combine(RepoPaths.Of("content"), "setting.json"),
        Log = line => { lock (log) { log.Add(line); } },
    });

    /// <summary>The logged GET requests whose line holds <paramref name="fragment"/>.</summary>
    public static List<string> Gets(List<string> log, string fragment)
    {
        lock (log)
        {
            return log.Where(l => l.StartsWith("GET", StringComparison.Ordinal) && l.Contains(fragment, StringComparison.Ordinal)).ToList();
        }
    }
}
