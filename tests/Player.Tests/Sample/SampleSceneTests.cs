/*
 * Builds the sample scene in a headless host, checks the recorded draw calls, then clicks the
 * confirm button and checks what changed. The scene is drawn and the pointer handled as the host
 * steps, so steps separate building, moving, clicking and checking.
 */
using System;
using System.Linq;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Player.Sample;

namespace Player.Tests.Sample;

public sealed class SampleSceneTests
{
    [Fact]
    public void The_sample_draws_every_element_and_its_buttons_work()
    {
        using var host = new HeadlessHost();
        var renderer = new HeadlessRenderer(1280, 720);
        var pointer = new ManualPointerInput();
        var ui = UISystem.For(host.Runtime);
        ui.UseRenderer(renderer);
        ui.UsePointer(pointer);
        SampleScene.Build(host.Runtime);
        host.Step(60);

        var texts = renderer.Calls.Where(c => c.Kind == DrawCallKind.Text).Select(c => c.Text).ToList();
        Assert.Contains("发现新版本", texts);
        Assert.Contains("立即更新", texts);
        Assert.Contains("稍后再说", texts);
        Assert.Contains("40%", texts);
        Assert.Contains(texts, t => t.StartsWith("正在下载更新资源", StringComparison.Ordinal));
        // Rows are clipped to the list viewport; some rows lie wholly outside it.
        var rows = renderer.Calls.Where(c => c.Kind == DrawCallKind.Text && c.Text.StartsWith("第 ", StringComparison.Ordinal)).ToList();
        Assert.True(rows.Count >= 8);
        Assert.All(rows, r => Assert.Equal(new Rect(50f, 220f, 360f, 380f), r.Clip));
        // The clip ends at 220 + 380 = 600, so a row that starts below it is recorded as a draw
        // call though nothing of it can show.
        Assert.Contains(rows, r => r.Bounds.Y > 600f);

        var confirm = GameObject.Find("UIRoot/RootCanvas/Dialog/Confirm")!;
        var rect = confirm.GetComponent<Image>()!.LastRect;
        // Draw rectangles count Y from the top and the pointer from the bottom, hence the flip: a
        // centre at 450 becomes 720 - 450 = 270.
        pointer.MoveTo(rect.Center.X, 720f - rect.Center.Y);
        host.Step();
        pointer.Click();
        host.Step();

        Assert.False(GameObject.Find("UIRoot/RootCanvas/Dialog")?.ActiveSelf ?? false);
        Assert.StartsWith("已确认", GameObject.Find("UIRoot/RootCanvas/Info")!.GetComponent<Text>()!.Value);
    }
}
