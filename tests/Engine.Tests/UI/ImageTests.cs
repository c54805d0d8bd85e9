/*
 * Checks the geometry that images and other graphics hand to the renderer: partial fills, mesh
 * hooks, missing textures and graphics that draw nothing. Each test builds boxes on a fixture,
 * calls Step to produce a frame, and inspects the recorded draw calls and vertices. The small
 * components here act as hooks that run while a graphic's mesh is built.
 */
using System.Linq;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImageTests
{
    /// <summary>
    /// Mirrors the mesh left to right by moving positions only. Texture coordinates stay with their
    /// vertices, so the picture flips as well.
    /// </summary>
    private sealed class Mirror : Component, IMeshModifier
    {
        public void ModifyMesh(UIMesh mesh, Rect rect)
        {
            for (var i = 0; i < mesh.Vertices.Count; i++)
            {
                var v = mesh.Vertices[i];
                // Reflects x about the centre: in a box from 0 to 100, x = 0 becomes 100. The with
                // expression makes a changed copy, so it has to be stored back in the list.
                mesh.Vertices[i] = v with { Position = new Vector2((2f * rect.Center.X) - v.Position.X, v.Position.Y) };
            }
        }
    }

    private sealed class Faulty : Component, IMeshModifier
    {
        public void ModifyMesh(UIMesh mesh, Rect rect) => throw new System.InvalidOperationException("hook fault");
    }

    /// <summary>
    /// Adds no vertices, so it is never drawn but still has a rectangle that can be hit.
    /// </summary>
    private sealed class Nothing : Graphic
    {
        protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
        {
        }
    }

    // Filled bar in a 200x20 box at canvas (100, 100): fill method, origin, amount → screen x range and uv x range (or v range).
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100f, 150f, 0f, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 250f, 300f, 0.75f, 1f)]
    [InlineData(FillMethod.Horizontal, 0, 1.5f, 100f, 300f, 0f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 100f, 300f, 0f, 1f)]
    public void Filled_images_show_the_share_from_their_origin(FillMethod method, int origin, float amount, float xMin, float xMax, float uMin, float uMax)
    {
        using var ui = new UiFixture();
        var image = UiFixture.AddImage(UiFixture.Box(ui.Root, "Bar", 100f, 100f, 200f, 20f));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        // An amount of 0.25 on the 200-wide bar gives 50 units: 100 to 150 from origin 0, 250 to
        // 300 from origin 1. An amount of 1.5 is limited to the full bar.
        image.FillAmount = amount;
        ui.Step();

        var call = Assert.Single(ui.Renderer.Calls);
        Assert.Equal(xMin, call.Bounds.XMin, 3);
        Assert.Equal(xMax, call.Bounds.XMax, 3);
        // The renderer keeps the vertices of a frame in one list, and each call names its own
        // slice.
        var vertices = ui.Renderer.Vertices.Skip(call.VertexStart).Take(call.VertexCount).ToArray();
        Assert.Equal(uMin, vertices.Min(v => v.Uv.X), 3);
        Assert.Equal(uMax, vertices.Max(v => v.Uv.X), 3);
        if (method == FillMethod.Vertical)
        {
            // Bottom half of the bar, bottom half of the texture (v grows downwards).
            Assert.Equal(10f, call.Bounds.Height, 3);
            Assert.Equal(0.5f, vertices.Min(v => v.Uv.Y), 3);
        }
    }

    [Fact]
    public void Zero_fill_draws_nothing_and_a_change_rebuilds_the_mesh()
    {
        using var ui = new UiFixture();
        var image = UiFixture.AddImage(UiFixture.Box(ui.Root, "Bar", 0f, 0f, 100f, 10f));
        image.Type = ImageType.Filled;
        image.FillAmount = 0f;
        ui.Step();
        // An empty fill must produce no draw call at all, not one of zero width.
        Assert.Empty(ui.Renderer.Calls);
        // Changed after a frame was already built, so the setter has to cause a new mesh; half of
        // 100 is 50.
        image.FillAmount = 0.5f;
        ui.Step();
        Assert.Equal(50f, Assert.Single(ui.Renderer.Calls).Bounds.Width, 3);
    }

    [Fact]
    public void A_mesh_hook_edits_the_vertices_and_an_empty_graphic_still_takes_hits()
    {
        using var ui = new UiFixture();
        var flipped = UiFixture.Box(ui.Root, "Flipped", 0f, 0f, 100f, 50f);
        UiFixture.AddImage(flipped);
        flipped.GameObject.AddComponent<Mirror>();
        var hit = UiFixture.Box(ui.Root, "Hit", 500f, 500f, 50f, 50f).GameObject.AddComponent<Nothing>();
        ui.Step();

        // Single also proves that the empty graphic added no draw call of its own.
        var call = Assert.Single(ui.Renderer.Calls);
        var vertices = ui.Renderer.Vertices.Skip(call.VertexStart).Take(call.VertexCount).ToArray();
        // Bottom-left corner of the quad now carries the right edge's texture coordinate.
        var bottomLeft = vertices.Single(v => v.Position.X == 100f && v.Position.Y == 720f);
        // The vertex now at x = 100 started at x = 0 and kept its u of 0. Its y of 720 is the
        // bottom edge, as screen y grows downwards.
        Assert.Equal(0f, bottomLeft.Uv.X);

        var hits = new System.Collections.Generic.List<Graphic>();
        ui.Ui.Events.Raycast(new Vector2(520f, 720f - 520f), hits);
        Assert.Same(hit, Assert.Single(hits));
    }

    [Fact]
    public void An_unloaded_texture_draws_a_plain_rectangle()
    {
        using var ui = new UiFixture();
        var image = UiFixture.AddImage(UiFixture.Box(ui.Root, "Logo", 0f, 0f, 100f, 50f));
        var texture = new Engine.Assets.Texture2D("logo", new byte[24], 4, 4);
        image.Texture = texture;
        ui.Step();
        Assert.Same(texture, Assert.Single(ui.Renderer.Calls).Texture);

        // The image still refers to the destroyed texture; the next frame must keep the rectangle
        // and drop only the texture.
        Object.DestroyImmediate(texture);
        ui.Step();
        Assert.Null(Assert.Single(ui.Renderer.Calls).Texture);
    }

    [Fact]
    public void A_throwing_mesh_hook_does_not_hide_the_rest_of_the_ui()
    {
        using var ui = new UiFixture();
        var broken = UiFixture.Box(ui.Root, "Broken", 0f, 0f, 100f, 50f);
        UiFixture.AddImage(broken, Color.Red);
        broken.GameObject.AddComponent<Faulty>();
        // Comes after the faulty box in the hierarchy, so it appears only if the exception does
        // not end the canvas build.
        UiFixture.AddImage(UiFixture.Box(ui.Root, "After", 200f, 0f, 100f, 50f), Color.Blue);
        ui.Step();

        Assert.Contains(ui.Renderer.Calls, c => c.Color == Color.Blue);
    }
}
