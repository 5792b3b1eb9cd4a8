using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tumblewar.Engine;

namespace Tumblewar.Bench;

/// <summary>A behaviour with trivial steps: what the frame loop costs per behaviour when there is no game work.</summary>
public sealed class IdleBehaviour : Behaviour
{
    /// <summary>Counts steps so that the calls cannot be optimised away.</summary>
    public int Count;
    /// <inheritdoc/>
    protected override void FixedUpdate() => Count++;
    /// <inheritdoc/>
    protected override void Update() => Count++;
}

/// <summary>One frame (one physics step and one frame step, input included) with 2,000 idle behaviours.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks : IDisposable
{
    GameEngine engine = null!;

    /// <summary>Builds 2,000 objects with an idle behaviour each, with two fingers down on the scripted input.</summary>
    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine();
        for (int i = 0; i < 2000; i++) new GameObject("idle" + i).AddComponent<IdleBehaviour>();
        var input = new ScriptedInput();
        input.Down(0, new Vector2(10, 10));
        input.Down(1, new Vector2(50, 50));
        engine.Input.Source = input;
        engine.Tick(0.02f); // every Start has run
    }

    /// <summary>A frame of 0.02 s: exactly one physics step.</summary>
    [Benchmark]
    public void Tick2000IdleBehaviours() => engine.Tick(0.02f);

    /// <summary>Releases the engine.</summary>
    [GlobalCleanup]
    public void Dispose()
    {
        engine.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A part of a copied fighter-like hierarchy: references into it, a list and plain settings.</summary>
public sealed class PartLink : Behaviour
{
    /// <summary>A transform inside the hierarchy (remapped on copy).</summary>
    public Transform? target;
    /// <summary>The root of the hierarchy (remapped on copy).</summary>
    public GameObject? root;
    /// <summary>Several parts (a remapped list).</summary>
    public List<Transform> parts = new();
    /// <summary>Settings copied as they are.</summary>
    public float strength = 1f, speed = 2f;
    /// <summary>A name setting.</summary>
    public string label = "part";
}

/// <summary>Plain settings on a part, with an array of numbers.</summary>
public sealed class PartSettings : Component
{
    /// <summary>A setting.</summary>
    public float mass = 3f;
    /// <summary>A setting.</summary>
    public Vector3 offset = new(0, 1, 0);
    /// <summary>Numbers copied into a new array.</summary>
    public int[] keys = { 1, 2, 3, 4 };
}

/// <summary>The copied template: root and 3 limbs, each a chain of 13 objects; 40 objects and 60 components (transforms not counted).</summary>
public static class FighterLikeTemplate
{
    /// <summary>Builds the template in the calling thread's engine.</summary>
    public static GameObject Build()
    {
        var template = GameObject.CreateTemplate("fighter");
        var all = new List<GameObject> { template };
        for (int limb = 0; limb < 3; limb++)
        {
            var parent = template.transform;
            for (int j = 0; j < 13; j++)
            {
                var go = new GameObject($"part{limb}.{j}", parent);
                go.transform.localPosition = new Vector3(0, 0.1f, 0);
                all.Add(go);
                parent = go.transform;
            }
        }
        // Every object has a PartLink, every second one also PartSettings.
        for (int i = 0; i < all.Count; i++)
        {
            var link = all[i].AddComponent<PartLink>();
            link.root = template;
            link.target = all[(i + 7) % all.Count].transform;
            for (int k = 0; k < 3; k++) link.parts.Add(all[(i + k) % all.Count].transform);
            if (i % 2 == 0) all[i].AddComponent<PartSettings>();
        }
        if (all.Count != 40 || all.Sum(g => g.Components.Count - 1) != 60) throw new InvalidOperationException("template shape is wrong");
        return template;
    }
}

/// <summary>Bursts of 100 copies of the 40-object, 60-component template kept alive; the copies of an iteration are destroyed after it.</summary>
/// <remarks>
/// Unlike a copy destroyed at once, the copies of a burst survive the young-generation collections
/// that fall in it, so this figure includes the collector's cost of promoting them (about 30 KB each).
/// </remarks>
[MemoryDiagnoser]
public class InstantiateBenchmarks : IDisposable
{
    GameEngine engine = null!;
    GameObject template = null!;
    readonly List<GameObject> copies = new();
    int plansAfterFirstCopy;

    /// <summary>Builds the template and makes one copy so that every copy plan exists.</summary>
    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine();
        template = FighterLikeTemplate.Build();
        EngineObject.DestroyImmediate(EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        plansAfterFirstCopy = Instantiator.PlanCount;
    }

    /// <summary>One copy at a pose.</summary>
    [Benchmark]
    [InvocationCount(100)]
    public GameObject Instantiate40Objects60Components()
    {
        var c = EngineObject.Instantiate(template, new Vector3(1, 0, 2), Quaternion.Identity);
        copies.Add(c);
        return c;
    }

    /// <summary>Destroys the copies of the iteration and checks that no copy plan was added (no reflection after the first copy).</summary>
    [IterationCleanup]
    public void DestroyCopies()
    {
        foreach (var c in copies) EngineObject.DestroyImmediate(c);
        copies.Clear();
        if (Instantiator.PlanCount != plansAfterFirstCopy) throw new InvalidOperationException("a copy built a new plan");
    }

    /// <summary>Releases the engine.</summary>
    [GlobalCleanup]
    public void Dispose()
    {
        engine.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A copy of the 40-object, 60-component template followed by its immediate destruction.</summary>
[MemoryDiagnoser]
public class InstantiateDestroyBenchmarks : IDisposable
{
    GameEngine engine = null!;
    GameObject template = null!;

    /// <summary>Builds the template and makes one copy so that every copy plan exists.</summary>
    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine();
        template = FighterLikeTemplate.Build();
        EngineObject.DestroyImmediate(EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>Copy then destroy at once.</summary>
    [Benchmark]
    public void InstantiateAndDestroy()
        => EngineObject.DestroyImmediate(EngineObject.Instantiate(template, new Vector3(1, 0, 2), Quaternion.Identity));

    /// <summary>Releases the engine.</summary>
    [GlobalCleanup]
    public void Dispose()
    {
        engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
