/*
 * Measures the cost of one runtime frame in a synthetic scene. Setup builds fixed blocks, some of
 * them trigger zones, plus circling bodies and plain workers, then steps the host until the scene
 * has settled. The benchmark advances that same host one frame per call, so state carries over
 * from call to call. Cleanup disposes the host before deleting its data folder.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityBus.Engine;

namespace CityBus.Bench;

/// <summary>
/// One runtime frame of a busy scene: 1,000 active behaviours, 200 running routines and 500 colliders of
/// which 100 move (some through trigger zones). Measured in the steady state, after a warm-up.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;
    private string dataDir = "";

    private sealed class Worker : Behaviour
    {
        public float Value;
        /// <summary>
        /// Halving keeps Value bounded however long the run lasts: with EveryFrame adding 1 each
        /// frame it settles near 2.
        /// </summary>
        protected internal override void Update() => Value = Value * 0.5f + Time.deltaTime;
    }

    private sealed class Mover : Behaviour
    {
        public Vector3 Centre;
        public float Radius, Speed, Phase;
        protected internal override void Update()
        {
            // Speed is in radians per second and scaled by frame time, so at speed 1 a circle
            // takes about 6.3 seconds.
            Phase += Speed * Time.deltaTime;
            transform.position = Centre + new Vector3(MathF.Cos(Phase) * Radius, 0, MathF.Sin(Phase) * Radius);
        }
    }

    private sealed class Zone : Behaviour
    {
        public int Events;
        protected internal override void OnTriggerEnter(Collider other) => Events++;
        protected internal override void OnTriggerExit(Collider other) => Events++;
    }

    /// <summary>
    /// Shared by all the Timed routines, so their yields create no wait objects that would show up
    /// in the memory figures.
    /// </summary>
    private static readonly WaitForSeconds Tenth = new(0.1f);

    private static IEnumerator EveryFrame(Worker w)
    {
        while (true)
        {
            w.Value += 1;
            yield return null;
        }
    }

    private static IEnumerator Timed(Worker w)
    {
        while (true)
        {
            w.Value -= 1;
            yield return Tenth;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "citybus-bench", Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new RuntimeOptions { DataPath = dataDir });
        // The fixed seed gives every run the same circles, which keeps results comparable.
        var rng = new Random(7);

        // 400 solid boxes and trigger zones laid out like city blocks.
        for (int i = 0; i < 400; i++)
        {
            var go = new GameObject("Block " + i);
            // Rows of 20, 12 apart: block 25 lands at x 60, z 12.
            go.transform.position = new Vector3((i % 20) * 12f, 1, (i / 20) * 12f);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(4, 2, 4);
            // Every eighth block is a zone, 50 in all.
            if (i % 8 == 0)
            {
                box.isTrigger = true;
                go.AddComponent<Zone>();
            }
        }

        // 100 moving bodies, each with its mover behaviour, circling through the blocks.
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("Car " + i);
            var m = go.AddComponent<Mover>();
            // Y is 1, the height of the blocks' centres, so the circles can cross them.
            m.Centre = new Vector3(rng.Next(0, 240), 1, rng.Next(0, 240));
            m.Radius = 6 + rng.Next(0, 10);
            m.Speed = 0.5f + (float)rng.NextDouble();
            go.AddComponent<SphereCollider>().radius = 1;
            go.AddComponent<Rigidbody>().isKinematic = true;
        }

        // The rest of the 1,000 behaviours; 200 of them run a routine.
        for (int i = 0; i < 900; i++)
        {
            var w = new GameObject("Worker " + i).AddComponent<Worker>();
            if (i < 100) w.StartCoroutine(EveryFrame(w));
            else if (i < 200) w.StartCoroutine(Timed(w));
        }

        host.Step(600);
    }

    [Benchmark]
    public void Frame()
    {
        // The runtime is current per thread, so it is set again before stepping.
        host.Runtime.MakeCurrent();
        host.Step(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
