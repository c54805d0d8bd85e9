/*
 * Enters the game in a GameWorld built on the demo app package, once without and once with the v2
 * bundles, and tells the two runs apart by the code number in the logged creation line.
 */
using System;
using System.Linq;
using Brindle;
using Engine.Logging;
using Launcher.Tests.Fixtures;

namespace Launcher.Tests.Logic;

// The sample game of game/, built from source by the packer into the demo's code bundle.
public sealed class DemoGameTests
{
    [Theory]
    [InlineData(false, "GamePlay: creation entry, code 1")]
    [InlineData(true, "GamePlay: creation entry, code 2")]
    public void The_demo_login_scene_starts_the_game_built_from_source_and_a_patch_brings_its_v2_code(bool patched, string line)
    {
        using var world = new GameWorld(DemoBuildFixture.AppPackage, patched ? DemoBuildFixture.V2Bundles : null);
        EnterGameImpl.Enter();
        world.Host.RunUntil(() => world.Log.Messages(LogLevel.Information).Any(l => l.StartsWith("GamePlay: creation entry", StringComparison.Ordinal)), TimeSpan.FromSeconds(10));
        // The wait accepts either code number; ten more frames let late errors surface before the
        // checks.
        world.Host.Step(10);
        Assert.True(world.Logged(line));
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
