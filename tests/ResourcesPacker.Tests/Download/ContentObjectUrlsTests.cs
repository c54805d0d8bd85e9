/*
 * Checks how an offered objects folder changes the mirror list and the URLs formed from it. A test
 * sets ContentObjectUrls.Offered, calls Apply with the base URLs and a catalog, then asks Utils
 * for URLs, which go through the static Utils.ResURLHook. The offer and the hook are process-wide
 * state, so Dispose puts both back after each test.
 */
using System;
using System.Collections.Generic;
using ResourcesPacker.Datas;
using ResourcesPacker.Download;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Download;

public sealed class ContentObjectUrlsTests : IDisposable
{
    private const string BASE = "https://cdn.example/vessarores/android/";

    /// <summary>
    /// The second hash has leading zeros on purpose: its object folder must read "0000beef-42",
    /// eight hex digits and then the decimal size.
    /// </summary>
    private static readonly ResPatchCatalog s_catalog = new()
    {
        ResPkgInfoList = [new ResPackageInfo { FilePath = "packages/base_0.zip", Hash = 0xa1b2c3d4, Size = 663700 }],
        ResInfoList = [new ResInfo { FilePath = "bundles/common/texts.ab", Hash = 0x0000beef, Size = 42 }],
    };

    public void Dispose()
    {
        ContentObjectUrls.Remove();
        ContentObjectUrls.Offered = null;
        Utils.ResURLHook = null;
    }

    [Fact]
    public void Offered_objects_come_first_named_by_their_bytes_and_the_path_layout_stays_the_fallback()
    {
        ContentObjectUrls.Offered = "_objects/";
        var bases = ContentObjectUrls.Apply([BASE], s_catalog);
        Assert.Equal([BASE + "_objects/", BASE], bases);

        // The path form joins with its own "/", so a base that already ends in one gives a double
        // slash; the object form does not.
        Assert.Equal(
            [BASE + "_objects/a1b2c3d4-663700/packages/base_0.zip", BASE + "/packages/base_0.zip"],
            Utils.GenerateURLs(bases, "packages/base_0.zip"));
        // The catalog lists this bundle without "Total/", so the lookup has to drop that prefix
        // while the URL keeps it.
        Assert.Equal(BASE + "_objects/0000beef-42/Total/bundles/common/texts.ab", Utils.GetResURL(bases[0], "Total/bundles/common/texts.ab"));

        // A file the catalog does not name (a side file) has no object: both mirrors give its path.
        Assert.Equal([BASE + "/deltas/index.bin", BASE + "/deltas/index.bin"], Utils.GenerateURLs(bases, "deltas/index.bin"));
    }

    [Fact]
    public void A_hook_installed_before_forms_every_path_url_and_comes_back_when_the_offer_ends()
    {
        Func<string, string?, string> game = (b, p) => b + "?f=" + p;
        Utils.ResURLHook = game;
        ContentObjectUrls.Offered = "_objects/";
        var bases = ContentObjectUrls.Apply([BASE], s_catalog);
        Assert.Equal(BASE + "_objects/0000beef-42/Total/bundles/common/texts.ab", Utils.GetResURL(bases[0], "Total/bundles/common/texts.ab"));
        Assert.Equal(BASE + "?f=Total/other.ab", Utils.GetResURL(bases[0], "Total/other.ab"));
        Assert.Equal(BASE + "?f=Total/bundles/common/texts.ab", Utils.GetResURL(bases[1], "Total/bundles/common/texts.ab"));

        // The next settings answer offers nothing: the base URLs stay as they are and the game's hook is back.
        ContentObjectUrls.Offered = null;
        // Clearing the offer is not enough by itself here: the hook is compared after the next
        // Apply.
        Assert.Equal([BASE], ContentObjectUrls.Apply([BASE], s_catalog));
        Assert.Same(game, Utils.ResURLHook);
    }

    /// <summary>
    /// A folder must end in "/" and have no leading slash, "..", empty segment, scheme or space.
    /// Null stands for no offer at all.
    /// </summary>
    public static TheoryData<string?> NotFolders => new() { null, "", "_objects", "/_objects/", "../x/", "a//b/", "https://evil.example/", "a b/" };

    [Theory]
    [MemberData(nameof(NotFolders))]
    public void An_offer_that_is_not_a_plain_relative_folder_is_not_taken(string? value)
    {
        ContentObjectUrls.Offered = value;
        Assert.Null(ContentObjectUrls.Offered);
        Assert.Equal([BASE], ContentObjectUrls.Apply([BASE], s_catalog));
        Assert.Null(Utils.ResURLHook);
    }
}
