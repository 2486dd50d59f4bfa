/*
 * Measures the time and memory one tween update takes while tweens are started and finished all
 * the time. Run installs a TweenEngine on a new Engine, and its local function Churn starts a
 * batch of tweens and then runs one engine frame. A first stretch of frames warms up unmeasured;
 * the timed stretch divides its elapsed time by the live tweens summed over its frames.
 */
using System.Diagnostics;
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Tweening;

namespace SkyDash.Bench.Benchmarks;

/// <summary>
/// A race's worth of tweens churning for a long while: value tweens through delegates made once,
/// transform tweens, timers and two-step sequences, started and finished every frame. Targets:
/// once warm, starting, running and finishing tweens allocates nothing, and one tween update costs
/// under 250 ns.
/// </summary>
public sealed class TweenBench : IBenchmark
{
    private const int Frames = 20_000;
    private const int StartsPerFrame = 8;
    private const double NsPerTweenTarget = 250.0;

    public string Name => "tween";
    public string Description => "tween churn: steady-state allocation and cost per tween update";

    private float _value;
    private Vector3 _offset;
    private int _completions;

    public int Run(string[] args)
    {
        var engine = new Engine();
        var tweens = TweenEngine.Install(engine);
        var wings = new Transform[10];
        for (int i = 0; i < wings.Length; i++) wings[i] = new SceneObject(engine, "Wing" + i).Transform;
        Func<float> getValue = () => _value;
        Action<float> setValue = v => _value = v;
        Func<Vector3> getOffset = () => _offset;
        Action<Vector3> setOffset = v => _offset = v;
        Action done = () => _completions++;

        void Churn(int frame)
        {
            for (int k = 0; k < StartsPerFrame; k++)
            {
                // Seven durations from 0.2 to 0.8 s, so that finishes spread over many frames:
                // frame 3 with k = 6 gives 9 % 7 = 2, hence 0.4 s.
                float duration = 0.2f + (frame + k) % 7 * 0.1f;
                switch (k % 4)
                {
                    case 0: tweens.To(getValue, setValue, frame % 2, duration).OnComplete(done); break;
                    case 1: tweens.To(getOffset, setOffset, new Vector3(0f, 5f, -5f), duration).SetDelay(0.1f); break;
                    case 2: tweens.Wait(duration).OnComplete(done); break;
                    default:
                        // k is 3 or 7 here, so a frame picks two different wings, and a wing comes
                        // up again after 4 or 6 frames, well within the 0.6 s of its sequence.
                        Transform w = wings[(frame + k) % wings.Length];
                        tweens.Sequence()
                            .Append(tweens.LocalScale(w, new Vector3(1.25f), 0.3f))
                            .Append(tweens.LocalScale(w, Vector3.One, 0.3f))
                            .SetEase(Ease.OutCubic);
                        break;
                }
            }
            engine.RunFrame(1f / 60f);
        }

        // About 33 s of simulated time, far longer than the longest tween, so the number of live
        // tweens has levelled off before measuring.
        for (int f = 0; f < 2000; f++) Churn(f);

        long updates = 0;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < Frames; f++)
        {
            // Read before Churn, so tweens started in this frame are first counted in the next
            // one.
            updates += tweens.ActiveCount;
            Churn(f);
        }
        double elapsedNs = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
        // Taken before any printing, whose strings would otherwise count against the zero-byte
        // target.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        double nsPerTween = elapsedNs / Math.Max(1, updates);
        // The completions include those of the warm-up frames.
        Console.WriteLine($"frames {Frames}, live tweens per frame {(double)updates / Frames:0.0}, completions {_completions}");
        bool met = Target.AtMostOf("cost per tween update, frame loop included", nsPerTween, NsPerTweenTarget, "ns").Met;
        met &= Target.AtMostOf("bytes allocated in steady state", allocated, 0, "bytes").Met;
        return met ? 0 : 1;
    }
}
