/*
 * Checks how a release offer is shared out over devices and how an offer is read from JSON.
 * Devices makes a repeatable set of ids, and the tests put them through ReleaseRollout.Chooses
 * with different shares, salts and cohorts. Because the ids are fixed hashes, the counts are the
 * same in every run, so a failure points at the selection and not at chance. The last test feeds
 * JSON to ReleaseRollout.Read, where null means that the offer was refused.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ResourcesPacker.Release;

namespace ResourcesPacker.Tests.Release;

public sealed class ReleaseRolloutTests
{
    /// <summary>Device ids as the key chain makes them (32 hex digits), the same in every run.</summary>
    public static IReadOnlyList<string> Devices(int count) =>
        Enumerable.Range(0, count).Select(i => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("device-" + i)))[..32]).ToList();

    [Fact]
    public void A_ten_percent_share_of_200_devices_is_within_the_binomial_band_stable_and_only_grows()
    {
        var devices = Devices(200);
        var at10 = new ReleaseOffer { Catalog = "c.bin", Percent = 10, Salt = "3f2a9c01" };
        var chosen = devices.Where(d => ReleaseRollout.Chooses(at10, d)).ToHashSet();

        // Binomial(200, 0.1): mean 20, standard deviation 4.24; the two-sided 99 % band is 20 ± 2.576 sd.
        Assert.InRange(chosen.Count, 9, 31);
        // Asking again must give the same answer, so a device does not drift in and out of the
        // candidate between starts.
        Assert.All(devices, d => Assert.Equal(chosen.Contains(d), ReleaseRollout.Chooses(at10, d)));

        // Raising the share keeps every device it had.
        var at25 = new ReleaseOffer { Catalog = "c.bin", Percent = 25, Salt = at10.Salt };
        var wider = devices.Where(d => ReleaseRollout.Chooses(at25, d)).ToHashSet();
        Assert.Subset(wider, chosen);
        // Binomial(200, 0.25) has mean 50 and standard deviation 6.12, so 50 ± 15.8 gives 34 to
        // 66.
        Assert.InRange(wider.Count, 34, 66);

        // Another candidate (salt) samples other devices.
        var other = devices.Where(d => ReleaseRollout.Chooses(new ReleaseOffer { Catalog = "c.bin", Percent = 10, Salt = "77aa0b12" }, d)).ToHashSet();
        Assert.NotEqual(chosen, other);
    }

    [Fact]
    public void A_cohort_device_gets_the_candidate_whatever_the_share()
    {
        var devices = Devices(50);
        // A share of 1 does not reach slot 100, so this device can get the candidate through the
        // cohort alone; the last assertion proves it by leaving the cohort out.
        var outside = devices.First(d => ReleaseRollout.Slot(d, "s") >= 100);
        var offer = new ReleaseOffer { Catalog = "c.bin", Percent = 1, Salt = "s", Cohorts = new() { ["internal"] = [outside] } };
        Assert.True(ReleaseRollout.Chooses(offer, outside));
        Assert.False(ReleaseRollout.Chooses(new ReleaseOffer { Catalog = "c.bin", Percent = 1, Salt = "s" }, outside));
    }

    public static TheoryData<string, bool> Offers => new()
    {
        { """{"catalog":"_publish/catalogs/0a/vessarores/android/res_patch_catalog.bin","percent":10,"salt":"0a"}""", true },
        { """{"percent":10}""", false },
        { """{"catalog":"../x.bin","percent":10}""", false },
        { """{"catalog":"https://evil.example/x.bin","percent":10}""", false },
        { """{"catalog":"a//b.bin"}""", false },
        { """{"catalog":"c.bin","percent":"ten"}""", false },
        { "\"c.bin\"", false },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void An_offer_is_read_leniently_and_only_a_plain_path_below_the_cdn_is_taken(string json, bool taken)
    {
        using var document = JsonDocument.Parse(json);
        Assert.Equal(taken, ReleaseRollout.Read(document.RootElement) is not null);
    }
}
