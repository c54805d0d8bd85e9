using System;
using System.Collections.Generic;
using System.Linq;
using System.IO;
using System.Threading;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using ResourcesPacker.StateMachines.States;
using Xunit;

namespace ResourcesPacker.Tests.StateMachines;

/// <summary>While the diff or the integrity check runs on its workers, the frame step does no file work and allocates nothing.</summary>
public sealed class WorkerStateFrameTests : IDisposable
{
    private const int WARM_PASSES = 3;
    private const int MEASURED_PASSES = 3;

    private readonly PatchHost m_host = new();
    private readonly TempSandbox m_sandbox = new();
    /// <summary>
    /// Number of events heard; changed through Interlocked, so it holds whichever thread an event
    /// arrives on.
    /// </summary>
    private long m_heard;

    public void Dispose()
    {
        ResPatchEventSystem.DestroyInstance();
        m_sandbox.Dispose();
        m_host.Dispose();
    }

    private ResPatchStateMachine Machine(ResPatchCatalog remote, ResPatchCatalog? old, bool strict)
    {
        ResPatchEventSystem.Init();
        // Adds exactly 1 per event: the progress value is read but multiplied by 0. The listener
        // runs inside the measured steps, so it must not allocate; an EventRecorder would, as its
        // list grows.
        ResPatchEventSystem.Instance!.RegisterEvent((_, _, p1, _, _) => Interlocked.Add(ref m_heard, (long)(p1.DoubleValue * 0) + 1));
        var machine = new ResPatchStateMachine { PersistentDataPath = m_sandbox.Root };
        // The context has to be in place before a state is entered, since it holds the catalogs
        // and the strict flag for the run.
        machine.InitContext(new ResPatchContext
        {
            RemoteResPatchCatalog = remote,
            OldResPatchCatalog = old,
            DownloadedPkgTags = new DownloadedPackageTags(m_sandbox.Root),
            IsFileCheckStrictly = strict,
        });
        return machine;
    }

    // Steps the current state while the condition holds; returns (steps, bytes allocated by the steps). The step
    // that hands over to the next state is not counted: the next state's entry is that state's work.
    private static (int Steps, long Bytes) StepWhile(ResPatchStateMachine machine, Func<bool> running)
    {
        var steps = 0;
        long bytes = 0;
        // Remembered up front so that a step which changes state can be recognised afterwards and
        // left out of both totals.
        var type = machine.StateType;
        while (running())
        {
            // This counter covers the current thread only, so what the workers allocate does not
            // enter the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            machine.OnUpdate(1f / 60f);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (machine.StateType == type)
            {
                bytes += allocated;
                steps++;
            }
        }

        return (steps, bytes);
    }

    [Fact]
    public void Strict_check_frames_allocate_nothing_while_the_workers_hash()
    {
        var builder = new CatalogBuilder();
        var members = new string[300];
        // 300 files of 256 KiB make 75 MiB to hash, which keeps the workers busy across many
        // steps. One buffer serves as the content of all of them.
        var content = TempSandbox.Pattern(256 * 1024);
        for (var i = 0; i < members.Length; i++)
        {
            members[i] = "bundles/f" + i + ".ab";
            m_sandbox.WriteFile(members[i], content);
            // The catalog holds the real length and CRC-32 of what was just written, so the check
            // finds the files intact and goes on to StartGameState.
            builder.File(members[i], (uint)content.Length, "", System.IO.Hashing.Crc32.HashToUInt32(content));
        }

        var machine = Machine(builder.Package(0, "base.zip", members).Build(), null, strict: true);
        var state = machine.GetState<CheckResIntegrityState>()!;

        // Earlier passes compile every path of the step and let the runtime settle its tiers; the last is measured.
        for (var pass = 0; pass < WARM_PASSES; pass++)
        {
            machine.ChangeState(ResPatchStateType.CheckResIntegrityState);
            StepWhile(machine, () => machine.StateType == ResPatchStateType.CheckResIntegrityState);
            Assert.Equal(ResPatchStateType.StartGameState, machine.StateType);
        }

        machine.ChangeState(ResPatchStateType.CheckResIntegrityState);
        // The warm passes run until the state is left, but this one stops when IsChecking turns
        // false, so only frames that overlap the hashing are wanted.
        var (steps, bytes) = StepWhile(machine, () => state.IsChecking);

        // Zero bytes would mean nothing if no step had been counted.
        Assert.True(steps > 0);
        Assert.Equal(0, bytes);
        Assert.True(Interlocked.Read(ref m_heard) >= steps);
    }

    [Fact]
    public void Diff_frames_allocate_nothing_while_the_worker_compares()
    {
        static ResPatchCatalog Catalog(string md5Prefix)
        {
            var builder = new CatalogBuilder().Thresholds(2, 2, 2, 2);
            var members = new string[50_000];
            for (var i = 0; i < members.Length; i++)
            {
                members[i] = "bundles/f" + i + ".ab";
                builder.File(members[i], 10, (i % 10 == 0 ? md5Prefix : "same") + i);
            }

            return builder.Package(0, "base.zip", members).Build();
        }

        var machine = Machine(Catalog("new"), Catalog("old"), strict: false);
        var state = machine.GetState<DiffResVersionState>()!;
        for (var pass = 0; pass < WARM_PASSES; pass++)
        {
            machine.Context.PrepareDownloadFiles.Clear();
            machine.ChangeState(ResPatchStateType.DiffResVersionState);
            StepWhile(machine, () => machine.StateType == ResPatchStateType.DiffResVersionState);
            Assert.Equal(5000 * (pass + 1), machine.Context.PrepareDownloadFiles.Count);
        }

        // Now and then a frame counts up to 8 KB that no code of this step allocates (while diffing it reads one
        // int): the runtime's, when a background collection that the worker's garbage started pauses the thread
        // mid-frame. Only a pass that counted bytes and saw such a pause is measured once more, up to a bound; the
        // step has no path that depends on time, so an allocation of its own shows in every pass.
        var passes = new List<(int Steps, long Bytes)>();
        bool paused;
        do
        {
            machine.Context.PrepareDownloadFiles.Clear();
            machine.ChangeState(ResPatchStateType.DiffResVersionState);
            var pauses = GC.GetTotalPauseDuration();
            passes.Add(StepWhile(machine, () => state.IsDiffing));
            paused = GC.GetTotalPauseDuration() != pauses;
            StepWhile(machine, () => machine.StateType == ResPatchStateType.DiffResVersionState);
        }
        while (passes[^1].Bytes != 0 && paused && passes.Count < MEASURED_PASSES);

        var (steps, bytes) = passes[^1];
        Assert.True(steps > 0);
        Assert.True(bytes == 0, "bytes per measured pass: " + string.Join(", ", passes.Select(p => p.Bytes)));
    }
}
