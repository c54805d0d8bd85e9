/*
 * Checks the renderer that records draw calls instead of drawing: each call keeps its text or mesh
 * bounds and the clip set at that moment, and the record lasts until the next BeginFrame.
 */
using System;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

public sealed class HeadlessRendererTests
{
    [Fact]
    public void Records_one_frame_at_a_time_with_the_clip_in_force()
    {
        var r = new HeadlessRenderer(800, 600);
        r.BeginFrame(Color.Black);
        r.SetClip(new Rect(10f, 10f, 50f, 50f));
        r.DrawText(null, "xx下载yy", 2, 2, 5f, 6f, 20, Color.White, bold: true);
        r.SetClip(null);
        ReadOnlySpan<UIVertex> quad = [new(new(1f, 2f), default, Color.Red), new(new(9f, 7f), default, Color.Red)];
        r.DrawMesh(null, quad, [0, 1, 1]);
        r.EndFrame();

        Assert.Equal(2, r.Calls.Count);
        Assert.Equal("下载", r.Calls[0].Text);
        // Start 2 and length 2 select two characters; at size 20 each counts as 20 wide, giving 40
        // by 20.
        Assert.Equal(new Rect(5f, 6f, 40f, 20f), r.Calls[0].Bounds);
        Assert.Equal(new Rect(10f, 10f, 50f, 50f), r.Calls[0].Clip);
        // Mesh bounds come from the vertices: (1, 2) to (9, 7) is 8 wide and 5 high.
        Assert.Equal(new Rect(1f, 2f, 8f, 5f), r.Calls[1].Bounds);
        Assert.Null(r.Calls[1].Clip);

        r.BeginFrame(Color.Black);
        Assert.Empty(r.Calls);
        Assert.Empty(r.Vertices);
        // The second frame has begun but not ended, so it is not counted.
        Assert.Equal(1, r.FramesDrawn);
    }
}
