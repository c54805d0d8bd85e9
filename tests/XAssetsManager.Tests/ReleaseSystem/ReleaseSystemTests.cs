/*
 * Checks how unheld bundles are unloaded and how release parameters are stored, printed and
 * filtered. The first test goes through XResources inside an AssetWorld and steps frames by hand.
 * The other two work directly on a parameter or on a release system of their own, so they need no
 * world.
 */
using System.Collections.Generic;
using System.Globalization;
using XAssetsManager.Manifest;
using XAssetsManager.ReleaseSystem;
using ReleaseSystemType = XAssetsManager.ReleaseSystem.ReleaseSystem;

namespace XAssetsManager.Tests.ReleaseSystem;

public sealed class ReleaseSystemTests
{
    [Fact]
    public void Thirty_bundles_released_in_one_frame_unload_over_two_frames()
    {
        var names = new List<string>();
        for (var i = 0; i < 30; i++)
        {
            names.Add("b" + i.ToString(CultureInfo.InvariantCulture));
        }

        using var world = new AssetWorld();
        foreach (var n in names)
        {
            world.Bundle(n, BundlePlace.Persistent, new[] { "Assets/" + n });
        }

        world.Build();
        foreach (var n in names)
        {
            XResources.LoadAsset("Assets/" + n, out _);
        }

        // Nothing holds the 30 assets, so stepping alone releases them. Two steps leave 10
        // loaders, meaning 20 bundles have gone, and the third step takes the rest.
        world.Host.Step(2);
        Assert.Equal(10, world.Imp.FileLoaderCount);
        world.Host.Step();
        Assert.Equal(0, world.Imp.FileLoaderCount);
    }

    [Fact]
    public void Parameters_write_their_type_time_and_tag_and_print_an_empty_tag_as_null()
    {
        var p = ReleaseParameter.GetTimeRelease(2.5f);
        var t = new DataTransfer();
        p.Serialize(t);
        // One byte for the type and four for the float time; the last two belong to the tag, which
        // is unset here.
        Assert.Equal(1 + 4 + 2, t.Size);
        var back = new ReleaseParameter();
        back.Deserialize(new DataTransfer(t.Buffer));
        Assert.Equal(ReleaseType.Time, back.ReleaseType);
        Assert.Equal(2.5f, back.ReleaseTime);
        Assert.Equal("[ReleaseParameter] ReleaseType:Time, ReleaseTime:2.5, ReleaseTag:null", p.ToString());
        Assert.Equal(0, new ReleaseParameter().GetHashCode());
    }

    [Fact]
    public void A_bundle_parameter_for_an_empty_path_is_ignored()
    {
        using var system = new ReleaseSystemType();
        system.AddFileReleaseParam(string.Empty, ReleaseParameter.GetTimeRelease(1f));
        // A null parameter is dropped like the empty path, so neither call leaves a pending entry.
        system.AddFileReleaseParam("x", null!);
        Assert.Equal(0, system.PendingFileReleaseCount);
    }
}
