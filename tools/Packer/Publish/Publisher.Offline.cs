using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Linq;

namespace Packer.Publish;

/// <summary>A dry run with no credentials: the plan against an empty store, read from the build alone.</summary>
public sealed partial class Publisher
{
    private static PublishResult OfflinePlan(PublishOptions options, PublishPlan plan, Stopwatch clock)
    {
        // Nothing is read from the store, so every object counts as new: what a first publish would do.
        var progress = new PublishProgress(options.Progress, options.ProgressInterval);
        progress.Note($"no credentials: planning against an empty store, nothing read from {options.Target}");
        var uploads = Planned(options, plan).OrderBy(i => i.Stage).ThenBy(i => i.RelativeKey, StringComparer.Ordinal).ToList();
        var copies = Copies(uploads, new ConcurrentDictionary<string, PublishedObject>(StringComparer.Ordinal));
        foreach (var item in uploads)
        {
            progress.Note(PlanLine(options.Target, item, copies));
        }

        return new PublishResult(
            uploads.Count,
            0,
            uploads.Where(i => !copies.ContainsKey(i.RelativeKey)).Sum(i => i.Size),
            clock.Elapsed.TotalSeconds,
            uploads.Select(i => i.RelativeKey).ToList(),
            [],
            DryRun: true,
            copies.Count);
    }
}
