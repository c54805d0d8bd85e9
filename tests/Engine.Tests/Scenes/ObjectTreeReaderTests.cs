/*
 * Checks the reader that turns a JSON object tree into a detached template, and the copies that
 * Instantiate makes from it. One large document sets a field of each kind on the Everything
 * component; tests read the template back, copy it and invoke its listeners to see which instance
 * they reach. A table of bad documents checks the error text and that no component is left alive,
 * using the static list in which every Probe registers itself.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public sealed class ObjectTreeReaderTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public ObjectTreeReaderTests()
    {
        // The list is static and outlives a test, so it is emptied here before each one. Tests of
        // one class run one after another, so none clears it while another is using it.
        Probe.Created.Clear();
    }

    public void Dispose() => m_host.Dispose();

    public enum Mood
    {
        Calm,
        Angry,
    }

    /// <summary>
    /// A class held by value in a field: the reader has to create it, and each copy of a template
    /// needs its own instance.
    /// </summary>
    [Serializable]
    public sealed class Limits
    {
        public int Min;
        public int Max;
        /// <summary>
        /// A scene reference inside a nested object, so resolving and remapping references must go
        /// below the component's own fields.
        /// </summary>
        public GameObject? Owner;
    }

    /// <summary>Shaped like a UI event: scene listeners plus run-time ones, not marked serializable.</summary>
    public sealed class ClickEvent
    {
        public PersistentCallList Calls { get; set; } = new();
    }

    /// <summary>
    /// The struct counterpart of Limits, without a serializable mark.
    /// </summary>
    public struct Range
    {
        public float From;
        public float To;
    }

    /// <summary>Counts every instance made so tests can prove none survives a failed load.</summary>
    public class Probe : Component
    {
        public static readonly List<Probe> Created = new();

        public Probe()
        {
            // Derived components run this constructor too, so Everything and Throwing are also
            // tracked.
            Created.Add(this);
        }
    }

    /// <summary>
    /// Holds one member for each kind of value the reader handles. The keys in s_full must match
    /// these names exactly, because an unknown field name fails the load.
    /// </summary>
    public sealed class Everything : Probe
    {
        public int Count;
        public long Big;
        public float Speed;
        public double Precise;
        public byte Small;
        public string? Title;
        public bool Flag;
        public Mood Mood;
        public Vector2 Size;
        public Vector3 Position;
        public Vector4 Padding;
        public Color Tint;
        public Color Hex;
        public List<int> Numbers = new();
        public string[] Words = [];
        public Limits? Limits;
        public Range Range;
        public GameObject? Other;
        public Everything? Peer;
        public Probe? ProbeOnOther;
        public TextAsset? Logo;
        public TextAsset? Missing;
        public PersistentCallList OnClick = new();
        public ClickEvent Pressed = new();
        /// <summary>
        /// Starts at 5 so that a null in the JSON is seen to overwrite it and is not mistaken for a
        /// skipped field.
        /// </summary>
        public int? Maybe = 5;
        /// <summary>
        /// A private field that the reader sets because of the attribute. The start value of -5
        /// would show up in SeenInAfterLoad if the callback ran before the fields were filled.
        /// </summary>
        [Serialized]
        private int m_secret = -5;
        /// <summary>
        /// -1 means that OnAfterLoad has not run yet; Awake tests for this value to detect the
        /// wrong order.
        /// </summary>
        public int SeenInAfterLoad = -1;
        public bool AwakeBeforeAfterLoad;
        public List<string> Calls = new();

        public int Secret => m_secret;

        public string Label { get; set; } = string.Empty;

        public void Clicked() => Calls.Add("clicked");

        public void ClickedWith(string value) => Calls.Add("with " + value);

        public void Count3(int n) => Calls.Add("n=" + n);

        /// <summary>
        /// Copies the private field at the moment of the callback, so a test can tell whether
        /// loading was finished by then.
        /// </summary>
        protected internal override void OnAfterLoad() => SeenInAfterLoad = m_secret;

        /// <summary>
        /// Becomes true only if Awake runs before OnAfterLoad. It also stays false if Awake has not
        /// run at all, as in a template.
        /// </summary>
        protected internal override void Awake() => AwakeBeforeAfterLoad = SeenInAfterLoad == -1;
    }

    /// <summary>
    /// Lets a load fail in a component's own code, after the component has been created.
    /// </summary>
    public sealed class Throwing : Probe
    {
        public int Value
        {
            get => 0;
            set => throw new InvalidOperationException("no");
        }
    }

    private sealed class Resolver : IAssetResolver
    {
        public Dictionary<string, Core.Object> Assets { get; } = new();

        /// <summary>
        /// Answers null both for an unknown path and for an asset of a type the field cannot hold.
        /// </summary>
        public Core.Object? ResolveAsset(string assetPath, Type type) =>
            Assets.TryGetValue(assetPath, out var a) && type.IsInstanceOfType(a) ? a : null;
    }

    /// <summary>
    /// The full name of a nested type joins outer and inner type with '+', and this is the form the
    /// JSON needs in "type".
    /// </summary>
    private static string T<TComp>() => typeof(TComp).FullName!;

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// With three dollar signs only triple braces interpolate, so the JSON's own braces stay
    /// literal. Id 1 is the root object, 2 its Everything component and 3 the child. The root's
    /// fields refer to id 3 before the child appears in the text, so references can only be
    /// resolved once the whole tree is known. Comments are accepted as well.
    /// </summary>
    private static readonly string s_full = $$$"""
    {
      // comments are allowed in hand-written files
      "objects": [
        { "id": 1, "name": "Root", "layer": "UI", "tag": "Player",
          "components": [
            { "id": 2, "type": "{{{T<Everything>()}}}", "fields": {
                "Count": 7, "Big": 9000000000, "Speed": 1.5, "Precise": 0.25, "Small": 255,
                "Title": "hello", "Flag": true, "Mood": "Angry",
                "Size": [1, 2], "Position": {"x": 1, "y": 2, "z": 3}, "Padding": [1, 2, 3, 4],
                "Tint": [1, 0, 0], "Hex": "#00FF0080",
                "Numbers": [1, 2, 3], "Words": ["a", "b"],
                "Limits": {"Min": 1, "Max": 9, "Owner": {"ref": 3}},
                "Range": {"From": 0.5, "To": 2},
                "Other": {"ref": 3}, "Peer": {"ref": 2}, "ProbeOnOther": {"ref": 3},
                "Logo": {"asset": "Assets/UI/logo.txt"}, "Missing": {"asset": "Assets/none.txt"},
                "OnClick": [
                  {"target": 2, "method": "Clicked"},
                  {"target": 1, "method": "ClickedWith", "argument": "x"},
                  {"target": 2, "method": "Count3", "argument": 3}
                ],
                "Pressed": {"Calls": [{"target": 2, "method": "ClickedWith", "argument": "pressed"}]},
                "Maybe": null, "m_secret": 42, "Label": "lbl"
            } }
          ],
          "children": [
            { "id": 3, "name": "Child", "active": false, "hidden": true, "layer": 3,
              "components": [ { "type": "{{{T<Probe>()}}}", "enabled": false } ] }
          ] }
      ]
    }
    """;

    [Fact]
    public void ReadTemplate_sets_every_kind_of_value_and_stays_detached_and_inactive()
    {
        var resolver = new Resolver();
        var logo = new TextAsset("logo", Utf8("L"));
        // Only the logo is registered; the other asset path in the document is left unresolved to
        // exercise the warning.
        resolver.Assets["Assets/UI/logo.txt"] = logo;
        var sink = new CapturingLogSink();
        m_host.Runtime.Log.AddSink(sink);

        var root = ObjectTreeReader.ReadTemplate(Utf8(s_full), resolver);

        // A template belongs to no scene and is inactive in the hierarchy, so its components do
        // not start running.
        Assert.Null(root.Scene);
        Assert.False(root.ActiveInHierarchy);
        Assert.Equal(LayerMask.NameToLayer("UI"), root.Layer);
        Assert.Equal("Player", root.Tag);
        var child = root.FindChild("Child")!;
        Assert.False(child.ActiveSelf);
        Assert.True(child.IsHidden);
        Assert.Equal(3, child.Layer);
        Assert.False(child.GetComponent<Probe>()!.Enabled);

        var e = root.GetComponent<Everything>()!;
        Assert.Equal((7, 9000000000L, 1.5f, 0.25, (byte)255), (e.Count, e.Big, e.Speed, e.Precise, e.Small));
        Assert.Equal(("hello", true, Mood.Angry), (e.Title, e.Flag, e.Mood));
        Assert.Equal(new Vector2(1, 2), e.Size);
        Assert.Equal(new Vector3(1, 2, 3), e.Position);
        Assert.Equal(new Vector4(1, 2, 3, 4), e.Padding);
        // Three numbers are enough for a colour; alpha then defaults to 1.
        Assert.Equal(new Color(1, 0, 0, 1), e.Tint);
        // The last two hex digits are alpha: 80 hexadecimal is 128.
        Assert.Equal((byte)128, e.Hex.ToBytes().A);
        Assert.Equal([1, 2, 3], e.Numbers);
        Assert.Equal(["a", "b"], e.Words);
        Assert.Equal((1, 9), (e.Limits!.Min, e.Limits.Max));
        Assert.Same(child, e.Limits.Owner);
        Assert.Equal(new Range { From = 0.5f, To = 2f }, e.Range);
        Assert.Same(child, e.Other);
        // Id 2 is this very component, so a reference to itself has to work.
        Assert.Same(e, e.Peer);
        // Id 3 names a GameObject, but the field wants a Probe, so the reader takes that component
        // from the object.
        Assert.Same(child.GetComponent<Probe>(), e.ProbeOnOther);
        Assert.Same(logo, e.Logo);
        // An asset that cannot be found leaves null and logs a warning; it does not fail the load
        // as a dangling object reference does.
        Assert.Null(e.Missing);
        Assert.Contains(sink.Entries, x => x.Level == LogLevel.Warning && x.Message.Contains("Assets/none.txt", StringComparison.Ordinal));
        Assert.Null(e.Maybe);
        Assert.Equal((42, "lbl"), (e.Secret, e.Label));

        // Fields were in place when the after-load callback ran; creation waits for activation.
        Assert.Equal(42, e.SeenInAfterLoad);
        Assert.False(e.AwakeBeforeAfterLoad);

        // The second listener targets id 1, the root object and not a component, and its method is
        // found on the object's component. The listeners run in document order with no argument, a
        // string and a number.
        e.OnClick.Invoke();
        Assert.Equal(["clicked", "with x", "n=3"], e.Calls);
    }

    [Fact]
    public void Instantiate_of_a_template_gives_independent_copies_with_internal_references_remapped()
    {
        // Without a resolver the asset fields cannot be filled, but the load still succeeds.
        var template = ObjectTreeReader.ReadTemplate(Utf8(s_full), null);
        var a = Core.Object.Instantiate(template);
        var b = Core.Object.Instantiate(template);

        // The copy becomes active although its source is inactive, and the source does not change.
        Assert.True(a.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
        var ea = a.GetComponent<Everything>()!;
        var eb = b.GetComponent<Everything>()!;
        var childA = a.FindChild("Child")!;
        Assert.NotSame(ea, eb);
        // References within the tree must lead to the matching object in the copy. Any that still
        // led to the template would let the copies change shared objects.
        Assert.Same(childA, ea.Other);
        Assert.Same(ea, ea.Peer);
        Assert.Same(childA.GetComponent<Probe>(), ea.ProbeOnOther);
        Assert.Same(childA, ea.Limits!.Owner);
        // Nested objects and lists are copied, not shared between the two instances.
        Assert.NotSame(ea.Limits, eb.Limits);
        Assert.NotSame(ea.Numbers, eb.Numbers);
        Assert.Equal(42, ea.Secret);
        Assert.False(ea.AwakeBeforeAfterLoad);

        // Listeners follow the copy: clicking a's button records on a only.
        Assert.NotSame(ea.OnClick, eb.OnClick);
        ea.OnClick.Invoke();
        Assert.Equal(["clicked", "with x", "n=3"], ea.Calls);
        Assert.Empty(eb.Calls);
        Assert.Empty(template.GetComponent<Everything>()!.Calls);

        Assert.NotSame(ea.Pressed, eb.Pressed);
        // The same holds for listeners wrapped in another class: b's event records on b, and a
        // keeps its three earlier entries.
        eb.Pressed.Calls.Invoke();
        Assert.Equal(["with pressed"], eb.Calls);
        Assert.Equal(3, ea.Calls.Count);

        ea.Numbers.Add(4);
        // The document gives three numbers; a shared list would now show four here.
        Assert.Equal(3, eb.Numbers.Count);
    }

    [Fact]
    public void A_button_from_a_template_clicks_into_its_own_copy()
    {
        // The button has no id because nothing refers to it. Its listener targets id 1, the other
        // component on the same object.
        var json = $$$"""
            {"objects":[{"name":"Item","components":[
              {"id":1,"type":"{{{T<Everything>()}}}"},
              {"type":"Engine.UI.Button","fields":{"OnClick":{"PersistentCalls":[{"target":1,"method":"ClickedWith","argument":"item"}]} } }
            ]}]}
            """;
        var template = ObjectTreeReader.ReadTemplate(Utf8(json), null);
        var a = Core.Object.Instantiate(template);
        var runtimeClicks = 0;
        a.GetComponent<Engine.UI.Button>()!.OnClick.AddListener(() => runtimeClicks++);
        // Copied from a and not from the template, since only a carries a listener added at run
        // time.
        var b = Core.Object.Instantiate(a);

        b.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();

        Assert.Empty(a.GetComponent<Everything>()!.Calls);
        // The scene listener was remapped a second time, from a to b, so the click is recorded on
        // b alone.
        Assert.Equal(["with item"], b.GetComponent<Everything>()!.Calls);
        Assert.Empty(template.GetComponent<Everything>()!.Calls);
        // Listeners added at run time belong to the original; a copy starts with the scene's only.
        Assert.Equal(0, runtimeClicks);
        // The count covers run-time listeners only: it is 0 although the scene's listener has just
        // run.
        Assert.Equal(0, b.GetComponent<Engine.UI.Button>()!.OnClick.ListenerCount);
    }

    [Theory]
    [InlineData("truncated", "{\"objects\": [ {\"name\": \"A\"", "not a valid object-tree file")]
    [InlineData("garbage", "\u0001\u0002garbage", "not a valid object-tree file")]
    [InlineData("not an object", "[1, 2]", "json object")]
    [InlineData("unknown component", "{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"No.Such.Type\"}]}]}", "'no.such.type' on 'a'")]
    [InlineData("not a component", "{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"System.String\"}]}]}", "not a concrete component")]
    [InlineData("wrong field type", "{\"objects\":[{\"name\":\"A\",\"children\":[{\"name\":\"B\",\"components\":[{\"type\":\"@E\",\"fields\":{\"Count\":\"seven\"}}]}]}]}", "field 'count' of component")]
    [InlineData("wrong path in message", "{\"objects\":[{\"name\":\"A\",\"children\":[{\"name\":\"B\",\"components\":[{\"type\":\"@E\",\"fields\":{\"Count\":\"seven\"}}]}]}]}", "on 'a/b'")]
    [InlineData("unknown field", "{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"@E\",\"fields\":{\"Cout\":1}}]}]}", "no settable field 'cout'")]
    [InlineData("number too big", "{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"@E\",\"fields\":{\"Small\":256}}]}]}", "does not fit byte")]
    [InlineData("bad enum", "{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"@E\",\"fields\":{\"Mood\":\"Sad\"}}]}]}", "calm, angry")]
    [InlineData("dangling ref", "{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"@E\",\"fields\":{\"Other\":{\"ref\":99}}}]}]}", "id 99")]
    [InlineData("ref of wrong kind", "{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"@P\"},{\"type\":\"@E\",\"fields\":{\"Peer\":{\"ref\":2}}}],\"children\":[{\"id\":2,\"name\":\"B\"}]}]}", "id 2 is a GameObject 'B', not a Everything")]
    [InlineData("duplicate id", "{\"objects\":[{\"id\":1,\"name\":\"A\"},{\"id\":1,\"name\":\"B\"}]}", "used twice")]
    [InlineData("unknown listener method", "{\"objects\":[{\"name\":\"A\",\"components\":[{\"id\":2,\"type\":\"@E\",\"fields\":{\"OnClick\":[{\"target\":2,\"method\":\"Nope\"}]}}]}]}", "no method 'nope'")]
    [InlineData("setter throws", "{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"@P\"},{\"type\":\"@T\",\"fields\":{\"Value\":1}}]}]}", "setting the value failed")]
    [InlineData("unknown layer", "{\"objects\":[{\"name\":\"A\",\"layer\":\"Nowhere\"}]}", "unknown layer")]
    [InlineData("unknown key", "{\"objects\":[{\"name\":\"A\",\"colour\":1}]}", "unknown key \"colour\"")]
    public void Bad_input_gives_a_clear_error_and_leaves_no_objects_behind(string name, string json, string expected)
    {
        // The name only labels the case in the test output; the discard marks it as used.
        _ = name;
        json = json.Replace("@E", T<Everything>(), StringComparison.Ordinal)
            .Replace("@P", T<Probe>(), StringComparison.Ordinal)
            .Replace("@T", T<Throwing>(), StringComparison.Ordinal);
        // Every case but the first three builds a sibling first, so cleanup is exercised.
        var e = Assert.Throws<SceneFormatException>(() => ObjectTreeReader.ReadTemplate(Utf8(json), null));
        Assert.Contains(expected, e.Message, StringComparison.OrdinalIgnoreCase);
        // A setter can only throw on a component that already exists, so that case is sure to
        // leave something to destroy. Both the component and its GameObject must be gone.
        Assert.All(Probe.Created, p => Assert.True(p.IsDestroyed && p.GameObject.IsDestroyed));
    }

    [Fact]
    public void A_template_holds_exactly_one_root()
    {
        // Both roots are valid on their own, so their number is the only reason to refuse the
        // document.
        var e = Assert.Throws<SceneFormatException>(() => ObjectTreeReader.ReadTemplate(Utf8("{\"objects\":[{\"name\":\"A\"},{\"name\":\"B\"}]}"), null));
        Assert.Contains("exactly one root", e.Message, StringComparison.Ordinal);
    }
}
