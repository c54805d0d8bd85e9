/*
 * Setup generates a JSON tree of one root with a flat row of children, and keeps both its UTF-8
 * bytes and a template read from them. The parsing benchmarks start from the bytes, while cloning
 * starts from the finished template and touches no JSON. Both object benchmarks destroy what they
 * create, so objects do not pile up in the host, which stays open until Cleanup.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;

namespace Benchmarks.Scenes;

/// <summary>
/// Reading a UI-like template from JSON and cloning a built one, against the floor underneath: parsing the
/// same bytes with the standard library and walking every value.
/// </summary>
[MemoryDiagnoser]
public class ObjectTreeBenchmarks
{
    private HeadlessHost? m_host;
    private byte[] m_json = [];
    private GameObject? m_template;

    [Params(50, 500)]
    public int Objects { get; set; }

    public sealed class Panel : Component
    {
        public string Title = string.Empty;
        public float Alpha;
        public System.Numerics.Vector2 Size;
        public Color Tint;
        public Panel? Next;
        public List<int> Slots = new();
    }

    public sealed class Marker : Component
    {
        public int Index;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        var sb = new StringBuilder("{\"objects\":[{\"id\":0,\"name\":\"Root\",\"layer\":\"UI\",\"children\":[");
        for (var i = 1; i <= Objects; i++)
        {
            // Links the items in a ring: with 50 objects, item 3 refers to id 40 and item 50 back
            // to id 10. All references but the last point forward, to objects that come later in
            // the text.
            var next = i < Objects ? i + 1 : 1;
            sb.Append(i > 1 ? "," : string.Empty)
                .Append(CultureInfo.InvariantCulture, $"{{\"id\":{i * 10},\"name\":\"Item{i}\",\"components\":[")
                .Append(CultureInfo.InvariantCulture, $"{{\"id\":{i * 10 + 1},\"type\":\"{typeof(Panel).FullName}\",\"fields\":{{\"Title\":\"item {i}\",\"Alpha\":0.5,\"Size\":[100,40],\"Tint\":\"#FFCC00FF\",\"Next\":{{\"ref\":{next * 10}}},\"Slots\":[1,2,3]}}}},")
                .Append(CultureInfo.InvariantCulture, $"{{\"type\":\"{typeof(Marker).FullName}\",\"fields\":{{\"Index\":{i}}}}}]}}");
        }

        sb.Append("]}]}");
        m_json = Encoding.UTF8.GetBytes(sb.ToString());
        m_template = ObjectTreeReader.ReadTemplate(m_json, null);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark(Baseline = true)]
    public int ParseAndWalkJson()
    {
        using var doc = JsonDocument.Parse(m_json);
        return Walk(doc.RootElement);
    }

    [Benchmark]
    public int ReadTemplate()
    {
        var root = ObjectTreeReader.ReadTemplate(m_json, null);
        var n = root.Children.Count;
        Engine.Core.Object.DestroyImmediate(root);
        return n;
    }

    [Benchmark]
    public int InstantiateTemplate()
    {
        var copy = Engine.Core.Object.Instantiate(m_template!);
        var n = copy.Children.Count;
        Engine.Core.Object.DestroyImmediate(copy);
        return n;
    }

    /// <summary>
    /// Adds 1 per value plus string lengths and truncated numbers, so every value is really
    /// decoded. {"a":[1,2]} gives 7: 1 for the object, 1 for the array, 2 and 3 for the numbers.
    /// Property names add nothing; true, false and null count 1.
    /// </summary>
    private static int Walk(JsonElement e)
    {
        var n = 1;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    n += Walk(p.Value);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    n += Walk(item);
                }

                break;
            case JsonValueKind.String:
                n += e.GetString()!.Length;
                break;
            case JsonValueKind.Number:
                n += (int)e.GetDouble();
                break;
        }

        return n;
    }
}
