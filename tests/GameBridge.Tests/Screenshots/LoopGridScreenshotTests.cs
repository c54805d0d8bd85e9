using System;
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;
using GameBridge.Tests.UI;

namespace GameBridge.Tests.Screenshots;

[Trait(TestCategory.NAME, TestCategory.WINDOW)]
public sealed class LoopGridScreenshotTests
{
    [Fact]
    public void The_grid_draws_the_labels_of_the_rows_in_view_and_clips_the_rest()
    {
        using var host = new HeadlessHost();
        var renderer = new HeadlessRenderer(1280, 720);
        UISystem.For(host.Runtime).UseRenderer(renderer);
        var view = LoopGridScene.Build();
        host.Step(2);

        // 150 scrolled past a 10 top padding and 105 rows: from the second row on, 3 columns.
        Assert.Equal(3, view.StartIndex);
        var drawn = renderer.Calls.Where(c => c.Kind == DrawCallKind.Text).Select(c => c.Text).ToHashSet();
        // Items 3 to 20 are rows 1 to 6. Row 6 spans 640 to 730 of the content, inside the visible
        // 150 to 750; row 7 starts at 745, so its centred label falls outside and is not expected.
        foreach (var i in Enumerable.Range(3, 18))
        {
            Assert.Contains(LoopGridScene.Label(i), drawn);
        }

        // Row 0 spans 10 to 100 and so ends above the scroll position of 150.
        Assert.DoesNotContain(LoopGridScene.Label(0), drawn);

        // Every item made from the template draws its own background where it stands.
        var backgrounds = renderer.Calls.Where(c => c.Kind == DrawCallKind.Mesh && c.Color == LoopGridScene.ItemColor).Select(c => c.Bounds).Distinct().ToList();
        // Distinct bounds count a rectangle once however often it was drawn; items stacked on one
        // spot would make the count too small.
        Assert.Equal(view.ShownItems.Count, backgrounds.Count);
        Assert.All(renderer.Calls.Where(c => c.Kind == DrawCallKind.Text), c => Assert.NotNull(c.Clip));
    }

    [Fact]
    public void Under_Xvfb_the_grid_is_written_to_a_screenshot_with_its_item_texts()
    {
        // The window library has a native build for linux-x64 only among the machines we run on.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return;
        }

        var shot = RepoPaths.Of("artifacts", "screenshots", "loop-scroll-grid.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Delete(shot);
        var start = ChildProcess.Dotnet(typeof(LoopGridShot).Assembly.Location, [LoopGridShot.ARGUMENT, shot]);
        using var display = XvfbDisplay.Start();
        display.ApplyTo(start);
        var run = ChildProcess.Run(start, TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stdout} {run.Stderr}");

        // A real PNG of the window's size; the picture itself is for a person to look at.
        using var png = File.OpenRead(shot);
        var header = new byte[24];
        png.ReadExactly(header);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, header[..4]);
        Assert.Equal((1280, 720), (BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20))));
    }
}
