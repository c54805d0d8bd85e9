/*
 * Checks how a Button reacts to pointer input: the order of its listeners, its tint, its disabled
 * state, a failing listener and set-up from scene JSON. Make builds a button with the pointer
 * already resting on it; tests queue pointer actions and then call Step, which processes them.
 * Listener calls are read from a static list on Target, and tints from the draw calls the renderer
 * recorded.
 */
using System.Collections.Generic;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ButtonTests
{
    private sealed class Target : Component
    {
        /// <summary>
        /// Static, so it outlives a single test and has to be cleared before use. Scene listeners
        /// reach the methods below by name, as a component created from JSON cannot be handed a
        /// delegate.
        /// </summary>
        public static readonly List<string> Calls = new();

        public void OnConfirm() => Calls.Add("confirm");

        public void Say(string word) => Calls.Add(word);
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (UiFixture Ui, Button Button, Target Target) Make()
    {
        var ui = new UiFixture();
        var rt = UiFixture.Box(ui.Root, "Button", 0f, 0f, 100f, 40f);
        var image = UiFixture.AddImage(rt);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var target = rt.GameObject.AddComponent<Target>();
        Target.Calls.Clear();
        // The centre of the 100 by 40 button. The Step lets the hover register before a test
        // presses.
        ui.MoveTo(50f, 20f);
        ui.Step();
        return (ui, button, target);
    }

    [Fact]
    public void A_short_click_runs_scene_listeners_then_runtime_listeners()
    {
        var (ui, button, target) = Make();
        using (ui)
        {
            button.OnClick.PersistentCalls.Add(new PersistentCall(target, nameof(Target.OnConfirm)));
            // Aimed at the GameObject rather than the component, so the method has to be found on
            // one of its components; "hi" is passed as its argument.
            button.OnClick.PersistentCalls.Add(new PersistentCall(target.GameObject, nameof(Target.Say), "hi"));
            button.OnClick.AddListener(() => Target.Calls.Add("runtime"));
            ui.Pointer.Click();
            ui.Step();
            Assert.Equal(["confirm", "hi", "runtime"], Target.Calls);
        }
    }

    [Fact]
    public void Pressing_tints_the_graphic_and_non_interactable_buttons_do_not_click()
    {
        var (ui, button, _) = Make();
        using (ui)
        {
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            ui.Pointer.Press();
            ui.Step();
            Assert.Equal(button.PressedColor.R, Assert.Single(ui.Renderer.Calls).Color.R, 3);
            ui.Pointer.Release();
            ui.Step();
            // The pointer still rests on the button after the release, so the highlighted colour
            // is expected.
            Assert.Equal(button.HighlightedColor.R, Assert.Single(ui.Renderer.Calls).Color.R, 3);
            Assert.Equal(1, clicks);

            // A CanvasGroup on the button's own object is enough to block its clicks.
            button.GameObject.AddComponent<CanvasGroup>().Interactable = false;
            ui.Pointer.Click();
            ui.Step();
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void A_throwing_listener_does_not_stop_the_others()
    {
        var (ui, button, _) = Make();
        using (ui)
        {
            var ran = false;
            // Added first, so the second listener runs only if the exception is contained per
            // listener.
            button.OnClick.AddListener(() => throw new System.InvalidOperationException("boom"));
            button.OnClick.AddListener(() => ran = true);
            ui.Pointer.Click();
            ui.Step();
            Assert.True(ran);
        }
    }

    [Fact]
    public void A_scene_file_sets_ui_fields_and_click_listeners()
    {
        using var ui = new UiFixture();
        Target.Calls.Clear();
        // Four dollar signs make interpolation need four braces, so the JSON's runs of up to three
        // closing braces stay literal. The listener's target 2 refers to the id given to the
        // Target component in the same object.
        var json = $$$$"""
        {"objects":[{"id":1,"name":"Popup","layer":"UI","components":[
          {"type":"{{{{typeof(RectTransform).FullName}}}}","fields":{"AnchorMin":[0,0],"AnchorMax":[0,0],"Pivot":[0,0],"AnchoredPosition":[10,10],"SizeDelta":[200,80]}},
          {"type":"{{{{typeof(Image).FullName}}}}","fields":{"Color":"#2F6BC8","Type":"Filled","FillAmount":0.5}},
          {"id":2,"type":"{{{{typeof(Target).FullName}}}}"},
          {"type":"{{{{typeof(Button).FullName}}}}","fields":{"OnClick":{"PersistentCalls":[{"target":2,"method":"Say","argument":"from file"}]}}}],
         "children":[{"name":"Label","components":[
          {"type":"{{{{typeof(RectTransform).FullName}}}}","fields":{"AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[0,0]}},
          {"type":"{{{{typeof(Text).FullName}}}}","fields":{"Value":"<b>重试</b>","FontSize":22,"Alignment":"MiddleCenter"}}]}]}]}
        """;
        var popup = ObjectTreeReader.ReadTemplate(System.Text.Encoding.UTF8.GetBytes(json), null);
        popup.SetParent(ui.Root);
        // Inside the popup, which spans 10 to 210 by 10 to 90. The stretched label covers the same
        // area, yet the click has to reach the button on its parent.
        ui.MoveTo(50f, 50f);
        ui.Step();
        ui.Pointer.Click();
        ui.Step();

        Assert.Equal(["from file"], Target.Calls);
        Assert.Equal(0.5f, popup.GetComponent<Image>()!.FillAmount);
        var label = Assert.Single(ui.Renderer.Calls, c => c.Kind == Engine.Rendering.DrawCallKind.Text);
        // The bold tags are taken out of the drawn text and show up as the Bold flag instead.
        Assert.Equal("重试", label.Text);
        Assert.True(label.Bold);
    }
}
