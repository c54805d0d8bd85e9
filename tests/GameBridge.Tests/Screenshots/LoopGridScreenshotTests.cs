using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Raylib.Rendering;
using Engine.Raylib.Text;
using Engine.Raylib.Windowing;
using Engine.Rendering;
using Engine.UI;
using GameBridge.Tests.UI;

namespace GameBridge.Tests.Screenshots;

public sealed partial class LoopGridScreenshotTests
{
    // The window library reads the process environment, which Environment.SetEnvironmentVariable leaves alone on Unix.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetNativeEnvironment(string name);

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        _ = value is null ? UnsetNativeEnvironment("DISPLAY") : SetNativeEnvironment("DISPLAY", value, 1);
    }

    private static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Vessaro.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        return dir ?? throw new InvalidOperationException("repository root not found");
    }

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
        foreach (var i in Enumerable.Range(3, 18))
        {
            Assert.Contains(LoopGridScene.Label(i), drawn);
        }

        Assert.DoesNotContain(LoopGridScene.Label(0), drawn);

        // Every item made from the template draws its own background where it stands.
        var backgrounds = renderer.Calls.Where(c => c.Kind == DrawCallKind.Mesh && c.Color == LoopGridScene.ItemColor).Select(c => c.Bounds).Distinct().ToList();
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

        var shot = Path.Combine(RepoRoot(), "artifacts", "screenshots", "loop-scroll-grid.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Delete(shot);
        using (var xvfb = VirtualDisplay.Start())
        {
            var previous = Environment.GetEnvironmentVariable("DISPLAY");
            SetDisplay(xvfb.Name);
            try
            {
                using var window = RaylibWindow.Open(1280, 720, "Loop grid", resizable: false, targetFps: 0, out var reason);
                Assert.True(window is not null, "no window: " + reason);
                var font = SystemFonts.FindCjkFontFile() is { } path ? SystemFonts.LoadFontBytes(path) : null;
                Assert.True(font is not null, "a Chinese font is needed for the item texts (.ci/run installs one)");
                using var renderer = new RaylibRenderer(font);
                using var host = new HeadlessHost();
                UISystem.For(host.Runtime).UseRenderer(renderer);
                LoopGridScene.Build();
                host.Step(3);
                renderer.RequestScreenshot(shot);
                host.Step();
                Assert.Equal(shot, renderer.LastScreenshot);
            }
            finally
            {
                SetDisplay(previous);
            }
        }

        // A real PNG of the window's size; the picture itself is for a person to look at.
        using var png = File.OpenRead(shot);
        var header = new byte[24];
        png.ReadExactly(header);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, header[..4]);
        Assert.Equal((1280, 720), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20))));
    }

    /// <summary>An Xvfb server on a free display number, stopped on dispose.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process m_process;

        private VirtualDisplay(Process process, string name)
        {
            m_process = process;
            Name = name;
        }

        public string Name { get; }

        // Numbers from 600 up, apart from those xvfb-run picks (99 on), since test assemblies run side by side.
        public static VirtualDisplay Start()
        {
            var number = Enumerable.Range(600 + (Environment.ProcessId % 200), 200).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
            var process = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb did not start (.ci/run installs it)");
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var display = new VirtualDisplay(process, ":" + number);
            var watch = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(10))
                {
                    display.Dispose();
                    throw new InvalidOperationException($"Xvfb :{number} did not come up");
                }

                System.Threading.Thread.Sleep(20);
            }

            return display;
        }

        public void Dispose()
        {
            if (!m_process.HasExited)
            {
                m_process.Kill();
                m_process.WaitForExit(5000);
            }

            m_process.Dispose();
        }
    }
}
