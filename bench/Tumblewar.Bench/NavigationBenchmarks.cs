using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tumblewar.Engine;

namespace Tumblewar.Bench;

/// <summary>Navigation per physics step with agents chasing moving targets, and the pieces it is made of.</summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    NavigationScenario scenario = null!;
    NavigationScenario chase = null!;
    NavMesh mesh = null!;
    Vector3[] corners = new Vector3[16];

    /// <summary>Agents in the scene.</summary>
    [Params(100, 400)]
    public int Agents;

    [GlobalSetup]
    public void Setup()
    {
        scenario = new NavigationScenario(Agents);
        mesh = scenario.World.mesh!;
        // Past the start-up, when every agent searches its first path.
        for (int i = 0; i < 100; i++) scenario.Step();
        chase = new NavigationScenario(Agents, chaseAgents: true);
        for (int i = 0; i < 100; i++) chase.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scenario.Dispose();
        chase.Dispose();
    }

    /// <summary>One physics step with every agent chasing another agent (the crowd closes up into fights).</summary>
    [Benchmark]
    public void PhysicsStepChasingAgents() => chase.Step();

    /// <summary>Destinations set and every agent moved, for one physics step.</summary>
    [Benchmark]
    public void PhysicsStep() => scenario.Step();

    /// <summary>One full search across the map, around obstacles.</summary>
    [Benchmark]
    public int SearchAcrossMap()
    {
        mesh.SamplePosition(new Vector3(-66, 0, -46), out var a, 10);
        mesh.SamplePosition(new Vector3(66, 0, 46), out var b, 10);
        return mesh.FindPath(a, b, ref corners);
    }

    /// <summary>A line test across the map.</summary>
    [Benchmark]
    public bool LineAcrossMap() => mesh.LineOfSight(new Vector3(-60, 0, 0.3f), new Vector3(60, 0, 10.3f));
}

/// <summary>Baking the 140 x 100 m map.</summary>
[MemoryDiagnoser]
public class NavigationBakeBenchmarks
{
    [Params(0.25f, 0.5f)]
    public float CellSize;

    [Benchmark]
    public NavMesh Bake() => NavMesh.Bake(NavigationScenario.Map(CellSize));
}
