using System.Diagnostics;
using System.Numerics;
using Battlegrid.Engine;

// Milliseconds a physics step for a battle: 2,000 walking units (capsules) on a ground box and
// 3,000 bullets in flight, re-fired when they hit or fly out. Median of several runs.
const int Units = 2000;
const int Bullets = 3000;
const int Steps = 120;
const int Runs = 5;
const float Dt = 1f / 60f;

var medians = new List<double>();
for (int run = 0; run < Runs; run++)
{
    using var engine = new GameEngine(new EngineOptions { Console = null, FixedDelta = Dt });
    var random = new Random(run);
    using (engine.BeginCreation())
    {
        engine.CreateObject("ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity).AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
    }
    var units = new List<SceneObject>();
    for (int i = 0; i < Units; i++)
    {
        using (engine.BeginCreation())
        {
            SceneObject u = engine.CreateObject("unit" + i, new Vector3(random.NextSingle() * 200f - 100f, 0.9f, random.NextSingle() * 200f - 100f), Quaternion.Identity);
            CapsuleCollider c = u.AddComponent<CapsuleCollider>();
            c.Radius = 0.4f;
            c.Height = 1.8f;
            units.Add(u);
        }
    }
    var bullets = new List<SweptMover>();
    for (int i = 0; i < Bullets; i++)
    {
        using (engine.BeginCreation())
        {
            SweptMover m = engine.CreateObject("bullet" + i).AddComponent<SweptMover>();
            bullets.Add(m);
            Fire(m, random);
        }
    }
    var times = new List<double>();
    var watch = new Stopwatch();
    for (int s = 0; s < Steps; s++)
    {
        for (int i = 0; i < units.Count; i++)
        {
            units[i].Transform.Position += new Vector3(MathF.Sin(i + s * 0.01f), 0f, MathF.Cos(i)) * (3f * Dt);
        }
        foreach (SweptMover m in bullets)
        {
            if (m.Stopped || MathF.Abs(m.Transform.Position.X) > 120f || MathF.Abs(m.Transform.Position.Z) > 120f)
            {
                Fire(m, random);
            }
        }
        watch.Restart();
        engine.Step(Dt);
        watch.Stop();
        times.Add(watch.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    double median = times[times.Count / 2];
    medians.Add(median);
    Console.WriteLine($"run {run + 1}: median {median:F2} ms a step");
}
medians.Sort();
Console.WriteLine($"{Units} units, {Bullets} bullets: {medians[medians.Count / 2]:F2} ms a physics step (median of {Runs} runs)");

static void Fire(SweptMover m, Random random)
{
    m.Stopped = false;
    m.Transform.Position = new Vector3(random.NextSingle() * 200f - 100f, 1f, random.NextSingle() * 200f - 100f);
    float angle = random.NextSingle() * MathF.Tau;
    m.Velocity = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 400f;
}
