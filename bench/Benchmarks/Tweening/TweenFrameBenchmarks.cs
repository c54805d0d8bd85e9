/*
 * Compares two ways of advancing the same float array during a host step: a component that loops
 * over it, and one tween per element. Each benchmark has its own setup, so neither host carries
 * the other's work, and both return element 0 of the shared array after the step.
 */
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweening;

namespace Benchmarks.Tweening;

/// <summary>
/// One headless frame with running fades, against the same frame where one component moves the same values
/// by hand (the least a per-frame fade can cost).
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    private HeadlessHost? m_host;
    private float[] m_values = [];

    [Params(10, 200)]
    public int Fades { get; set; }

    public sealed class HandFader : Component
    {
        /// <summary>
        /// Holds the same array as the benchmark's m_values, so HandFrame can read the result
        /// without asking the component.
        /// </summary>
        public float[] Values = [];

        protected override void Update()
        {
            var dt = Engine.Loop.Time.DeltaTime;
            for (var i = 0; i < Values.Length; i++)
            {
                var v = Values[i] + (dt * 1e-4f);
                Values[i] = v >= 1f ? 0f : v;
            }
        }
    }

    [GlobalSetup(Target = nameof(HandFrame))]
    public void SetupHand()
    {
        m_host = new HeadlessHost();
        m_values = new float[Fades];
        new GameObject("Fader").AddComponent<HandFader>().Values = m_values;
        m_host.Step(2);
    }

    [GlobalSetup(Target = nameof(TweenFrame))]
    public void SetupTweens()
    {
        m_host = new HeadlessHost();
        m_values = new float[Fades];
        for (var i = 0; i < Fades; i++)
        {
            // A for loop has one variable for all its rounds; without this copy the lambdas would
            // all see i equal to Fades and index past the array.
            var slot = i;
            Tween.To(() => m_values[slot], v => m_values[slot] = v, 1f, 1e6f).SetEase(Ease.OutQuad);
        }

        m_host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark(Baseline = true)]
    public float HandFrame()
    {
        m_host!.Step();
        return m_values[0];
    }

    [Benchmark]
    public float TweenFrame()
    {
        m_host!.Step();
        return m_values[0];
    }
}
