/*
 * Takes a staged version through its life on a real store: publish, rollout, raise, halt, full
 * release and rollback, then checks the refusals. After each step the tests read the stored keys
 * back, because clients see those keys and not the returned state. Offer parses the rollout out of
 * the settings answer, and AssertLive compares a build's files with what is stored under their
 * public keys. The steps of the long test build on each other, so one moved or removed changes
 * what the later ones find.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using System.Threading.Tasks;
using Packer.Publish;
using Packer.Release;
using Packer.Tests.Publish;
using ResourcesPacker.Datas;
using ResourcesPacker.Release;

namespace Packer.Tests.Release;

/// <summary>Staged releases on the gateway: a staged publish reaches no device, the settings answer carries the rollout, and going live or back is whole.</summary>
public sealed class ReleaserTests(PublishFixture s3) : IClassFixture<PublishFixture>
{
    private const string CATALOG = ConstValue.RESOURCE_SERVER_PATH + "/" + ConstValue.CATALOG_FILE_NAME;

    [Fact]
    public async Task A_staged_version_rolls_out_by_the_settings_answer_halts_goes_live_whole_and_rolls_back_whole()
    {
        var target = s3.NewTarget();
        await s3.Publish(s3.V1, target, settings: PublishFixture.SettingsFile);
        // Kept to prove that the staged publish, though given the settings file again, leaves the
        // served settings byte for byte as they were.
        var settingsBefore = await s3.Get(target, PublishPlan.SETTINGS_KEY);

        // Staged: v2's objects and record are stored; what clients read (paths, catalog, settings) is still v1's.
        var staged = await s3.Publish(s3.V2, target, settings: PublishFixture.SettingsFile, staged: true);
        // Staging may write only object copies and publish records; a key outside these two places
        // could be one that clients already read.
        Assert.All(staged.UploadedKeys, k => Assert.True(k.Contains("/_objects/", StringComparison.Ordinal) || k.StartsWith("_publish/", StringComparison.Ordinal), k));
        Assert.Equal(PublishFixture.Bytes(s3.V1, CATALOG), await s3.Get(target, CATALOG));
        Assert.Equal(settingsBefore, await s3.Get(target, PublishPlan.SETTINGS_KEY));

        var status = await s3.Release(target, ReleaseAction.Status);
        // A staged version is not yet a candidate: that field stays null until a rollout starts.
        Assert.Equal(("1.0.0", null), (status.Live?.Version, status.Candidate?.Version.Version));

        // Rollout: one write of the settings answer, naming the candidate's catalog copy; the studio's keys stay.
        var internalIds = new Dictionary<string, IReadOnlyList<string>> { ["internal"] = ["0123456789abcdef0123456789abcdef"] };
        var rolled = await s3.Release(target, ReleaseAction.Rollout, 10, internalIds);
        // The comparison covers order as well as content: the state record is written first, then
        // the settings answer, and nothing else.
        Assert.Equal([ReleaseState.KEY, PublishPlan.SETTINGS_KEY], rolled.Written);
        var offer = await Offer(target);
        Assert.NotNull(offer);
        Assert.Equal(("2.0.0", 10.0), (offer.Version, offer.Percent));
        // The offer names a separate key holding v2's catalog, so devices outside the share keep
        // reading v1's at the usual key.
        Assert.Equal(PublishFixture.Bytes(s3.V2, CATALOG), await s3.Get(target, offer.Catalog!));
        Assert.Equal(["0123456789abcdef0123456789abcdef"], offer.Cohorts!["internal"]);
        using (var answer = JsonDocument.Parse(await s3.Get(target, PublishPlan.SETTINGS_KEY)))
        {
            // This key belongs to the settings file that was published, so finding it shows that
            // the rollout adds to the answer instead of replacing it.
            Assert.Equal("0", answer.RootElement.GetProperty("in_review").GetString());
        }

        // A lower share would move devices back: refused, nothing written. A higher one keeps the salt.
        var lower = await Assert.ThrowsAsync<PublishException>(() => s3.Release(target, ReleaseAction.Rollout, 5));
        Assert.Contains("halt it instead", lower.Message, StringComparison.Ordinal);
        await s3.Release(target, ReleaseAction.Rollout, 20);
        Assert.Equal((20.0, offer.Salt), ((await Offer(target))!.Percent, (await Offer(target))!.Salt));

        // Halt: the offer is gone, the live version untouched.
        var halted = await s3.Release(target, ReleaseAction.Halt);
        // The record keeps the halted candidate with its flag set, while the settings answer loses
        // the offer altogether.
        Assert.True(halted.Candidate!.Halted);
        Assert.Null(await Offer(target));
        Assert.Equal(PublishFixture.Bytes(s3.V1, CATALOG), await s3.Get(target, CATALOG));

        // 100 %: v2 goes live whole at every key, from copies on the store; the offer ends.
        var live = await s3.Release(target, ReleaseAction.Rollout, 100);
        // At 100 the candidate becomes the live version and its slot in the record is emptied.
        Assert.Equal(("2.0.0", null), (live.Live?.Version, live.Candidate));
        await AssertLive(target, s3.V2);
        Assert.Null(await Offer(target));

        // Rollback: v1 is live again, whole, and the record says so.
        var back = await s3.Release(target, ReleaseAction.Rollback);
        Assert.Equal("1.0.0", back.Live?.Version);
        await AssertLive(target, s3.V1);
        Assert.Equal("1.0.0", (await s3.Release(target, ReleaseAction.Status)).Live?.Version);
    }

    /// <summary>
    /// Each case runs against a target where only v1 was published, and live. With 0 or 150 there
    /// is no staged version either, yet the message is about the range, so the share is checked
    /// first. The 0 given to Halt and Rollback plays no part in the expected message.
    /// </summary>
    public static TheoryData<ReleaseAction, double, string> Refusals => new()
    {
        { ReleaseAction.Rollout, 10, "no staged version to roll out" },
        { ReleaseAction.Rollout, 0, "more than 0 and at most 100" },
        { ReleaseAction.Rollout, 150, "more than 0 and at most 100" },
        { ReleaseAction.Halt, 0, "no rollout to halt" },
        { ReleaseAction.Rollback, 0, "no version was live before 1.0.0" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task An_action_the_record_cannot_take_is_one_line_and_writes_nothing(ReleaseAction action, double percent, string message)
    {
        var target = s3.NewTarget();
        await s3.Publish(s3.V1, target, settings: PublishFixture.SettingsFile);
        // Listed before the refused call and again after it, so that an added or missing key
        // shows.
        var keys = await s3.Keys(target);
        var error = await Assert.ThrowsAsync<PublishException>(() => s3.Release(target, action, percent));
        Assert.Equal(PublishFailure.BadBuild, error.Failure);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Equal(keys, await s3.Keys(target));
    }

    private async Task<ReleaseOffer?> Offer(S3Location target)
    {
        // Fetches the answer afresh on each call, so it reflects the latest release step. The
        // offer must be read before the method returns, because disposing the document invalidates
        // its elements. Null means that the answer carries no offer.
        using var answer = JsonDocument.Parse(await s3.Get(target, PublishPlan.SETTINGS_KEY));
        return answer.RootElement.TryGetProperty(ReleaseRollout.SETTING_KEY, out var offer) ? ReleaseRollout.Read(offer) : null;
    }

    private async Task AssertLive(S3Location target, string build)
    {
        foreach (var file in PublishFixture.Files(build))
        {
            // The "_objects" copies are skipped because they are stored as soon as a version is
            // staged and so say nothing about which version is live.
            foreach (var key in PublishFixture.StoredAs(build, file).Where(k => !k.Contains("/_objects/", StringComparison.Ordinal)))
            {
                var stored = await s3.Get(target, key);
                Assert.True(PublishFixture.Bytes(build, file).SequenceEqual(stored), key);
            }
        }
    }
}
