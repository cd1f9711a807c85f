/*
 * Compares posing animated skeletons through the engine with the bare matrix arithmetic for chains
 * of the same size. Setup generates a skeleton as JSON, reads it once, and gives each rig its own
 * skeleton and animation state over that shared data. Both benchmarks step 1/60 s per invocation
 * and carry their time forward, so successive invocations pose different moments of the animation.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Vemo.Engine.Skeleton;

namespace Vemo.Benchmarks.Skeleton;

/// <summary>
/// 200 skeletons of 30 bones, each playing a looping animation that rotates and moves every bone: the cost of one
/// frame's update and pose, per skeleton. The peer poses the same bone chains with plain arrays (the floor of the maths).
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private const int Skeletons = 200;
    private const int Bones = 30;

    private readonly List<(Vemo.Engine.Skeleton.Skeleton Skeleton, AnimationState State)> _rigs = new();
    private readonly float[] _angles = new float[Skeletons * Bones];
    /// <summary>
    /// Six floats per bone: four for the rotation matrix, then the x and y position.
    /// </summary>
    private readonly float[] _world = new float[Skeletons * Bones * 6];
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        var data = SkeletonDataReader.Read(ChainJson(), "bench.skeleton.json");
        for (var i = 0; i < Skeletons; i++)
        {
            var skeleton = new Vemo.Engine.Skeleton.Skeleton(data);
            var state = new AnimationState(data);
            // The name must match the animation key written by ChainJson.
            state.SetAnimation(0, "wave", true);
            _rigs.Add((skeleton, state));
        }
    }

    [Benchmark(OperationsPerInvoke = Skeletons)]
    public void UpdateAndPose()
    {
        foreach (var (skeleton, state) in _rigs)
        {
            // Time advances first, so Apply poses the skeleton for the new moment.
            state.Update(1f / 60f);
            state.Apply(skeleton);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Skeletons)]
    public void PlainChainPose()
    {
        _time += 1f / 60f;
        // Wraps at 2 s, the time of the last key in the generated timelines.
        var t = _time % 2f;
        for (var s = 0; s < Skeletons; s++)
        {
            // Each chain starts from the identity matrix at the origin, so no skeleton inherits
            // the previous one's pose.
            float a = 1, b = 0, c = 0, d = 1, x = 0, y = 0;
            for (var bone = 0; bone < Bones; bone++)
            {
                var i = s * Bones + bone;
                // A triangle wave that peaks at 10 degrees when t is 1: both t = 0.5 and t = 1.5
                // give 5.
                _angles[i] = (t < 1 ? t : 2 - t) * 10f;
                var r = _angles[i] * MathF.PI / 180f;
                float cos = MathF.Cos(r), sin = MathF.Sin(r);
                // Multiplies the parent's matrix by this bone's rotation. The results go into
                // temporaries because the later products, and the position step, still need the
                // parent's values.
                var na = a * cos + b * sin;
                var nb = -a * sin + b * cos;
                var nc = c * cos + d * sin;
                var nd = -c * sin + d * cos;
                // Moves 10 units along the parent's x axis, so it must run before a and c are
                // replaced below. The first bone lands at (10, 0).
                x += a * 10f;
                y += c * 10f;
                (a, b, c, d) = (na, nb, nc, nd);
                // Skeleton 1, bone 1 has i = 31 and fills slots 186 to 191.
                var w = i * 6;
                _world[w] = a;
                _world[w + 1] = b;
                _world[w + 2] = c;
                _world[w + 3] = d;
                _world[w + 4] = x;
                _world[w + 5] = y;
            }
        }
    }

    private static string ChainJson()
    {
        var bones = new StringBuilder("{ \"name\": \"b0\" }");
        var timelines = new StringBuilder();
        // Starts at 1 because b0 is the root, with no parent and no timeline. Each bone names the
        // one before it, which forms a single chain.
        for (var i = 1; i < Bones; i++)
        {
            bones.Append($", {{ \"name\": \"b{i}\", \"parent\": \"b{i - 1}\", \"x\": 10, \"length\": 10 }}");
            if (timelines.Length > 0)
                timelines.Append(", ");
            timelines.Append($"\"b{i}\": {{ \"rotate\": [ {{ \"time\": 0, \"angle\": 0 }}, {{ \"time\": 1, \"angle\": 10 }}, {{ \"time\": 2, \"angle\": 0 }} ], " +
                             $"\"translate\": [ {{ \"time\": 0, \"x\": 0, \"y\": 0 }}, {{ \"time\": 2, \"x\": 1, \"y\": 1 }} ] }}");
        }
        return $"{{ \"name\": \"chain\", \"bones\": [ {bones} ], \"animations\": {{ \"wave\": {{ \"bones\": {{ {timelines} }} }} }} }}";
    }
}
