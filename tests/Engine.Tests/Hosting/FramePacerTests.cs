using System;
using System.Diagnostics;
using System.Threading;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

// Wall-clock checks here are lower bounds only (a pace is never faster than asked): they hold on a loaded machine.
public sealed class FramePacerTests
{
    [Fact]
    public void Fixed_steps_hand_out_the_frame_delta_and_count_the_frames()
    {
        var pacer = new FramePacer(FramePacing.Fixed, 0.25f);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(0.25f, pacer.Next());
        }

        pacer.FrameDelta = 0f;
        Assert.Equal(0f, pacer.Next());
        Assert.Equal(6, pacer.Frames);
    }

    [Fact]
    public void Wall_clock_frames_come_no_sooner_than_their_deltas_and_a_restart_does_not_catch_up()
    {
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(FramePacing.WallClock, 0.02f);
        for (var i = 0; i < 11; i++)
        {
            Assert.Equal(0.02f, pacer.Next());
        }

        // Frame n starts n deltas after the first.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.2), $"11 frames in {clock.Elapsed.TotalMilliseconds} ms");

        // Time spent outside the frames is not made up by frames back to back once restarted.
        Thread.Sleep(200);
        clock.Restart();
        pacer.Restart();
        for (var i = 0; i < 6; i++)
        {
            pacer.Next();
        }

        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.1), $"6 frames after a restart in {clock.Elapsed.TotalMilliseconds} ms");
    }

    [Fact]
    public void Uncapped_frames_report_the_real_time_between_them_up_to_a_quarter_second()
    {
        var pacer = new FramePacer(FramePacing.Uncapped);
        pacer.Next();
        Thread.Sleep(30);
        Assert.InRange(pacer.Next(), 0.03f, FramePacer.MAX_UNCAPPED_DELTA);
        Thread.Sleep(300);
        Assert.Equal(FramePacer.MAX_UNCAPPED_DELTA, pacer.Next());
    }

    [Fact]
    public void A_gap_lets_real_time_pass_between_fixed_steps()
    {
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(FramePacing.Fixed, 1f / 60f) { Gap = TimeSpan.FromMilliseconds(5) };
        for (var i = 0; i < 11; i++)
        {
            Assert.Equal(1f / 60f, pacer.Next());
        }

        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(50), $"11 frames in {clock.Elapsed.TotalMilliseconds} ms");
    }
}
