using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Bench;

/// <summary>
/// A 140 x 100 m map with scattered walls, blocks and pillars, and N agents chasing targets that move every step
/// (each target circles slowly across the map, so some are in plain sight and some behind obstacles).
/// </summary>
public sealed class NavigationScenario : IDisposable
{
    public readonly GameEngine Engine;
    public readonly NavMeshWorld World;
    public readonly List<NavMeshAgent> Agents = new();
    readonly Vector3[] centres;
    readonly float[] phases;
    float time;

    public static NavMeshBuildInput Map(float cellSize = 0.25f)
    {
        var input = new NavMeshBuildInput
        {
            boundsMin = new Vector3(-70, -1, -50),
            boundsMax = new Vector3(70, 6, 50),
            agentRadius = 0.4f,
            cellSize = cellSize,
        };
        var rng = new Random(1234);
        for (int k = 0; k < 50; k++)
        {
            var c = new Vector3(rng.Next(-65, 65), 1, rng.Next(-45, 45));
            var half = new Vector3(0.3f + (float)rng.NextDouble() * 3, 1, 0.3f + (float)rng.NextDouble() * 5);
            input.AddBox(c, half, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI));
        }
        for (int k = 0; k < 30; k++)
            input.AddCylinder(new Vector3(rng.Next(-65, 65), 0, rng.Next(-45, 45)), 0.5f + (float)rng.NextDouble() * 1.5f, 3);
        return input;
    }

    /// <summary>When true each agent chases another agent (two teams, each member after its counterpart) instead of a circling point.</summary>
    public readonly bool ChaseAgents;

    public NavigationScenario(int agents, float cellSize = 0.25f, bool chaseAgents = false)
    {
        ChaseAgents = chaseAgents;
        Engine = new GameEngine();
        World = NavMeshWorld.Of(Engine);
        var mesh = World.Bake(Map(cellSize));
        var rng = new Random(99);
        centres = new Vector3[agents];
        phases = new float[agents];
        for (int i = 0; i < agents; i++)
        {
            var go = new GameObject("agent" + i);
            var p = new Vector3(rng.Next(-68, 68), 0, rng.Next(-48, 48));
            mesh.SamplePosition(p, out var s, 100);
            go.transform.position = s;
            var a = go.AddComponent<NavMeshAgent>();
            a.stoppingDistance = 1.5f;
            Agents.Add(a);
            centres[i] = new Vector3(rng.Next(-50, 50), 0, rng.Next(-30, 30));
            phases[i] = (float)rng.NextDouble() * 6.28f;
        }
    }

    public Vector3 Target(int i)
    {
        if (ChaseAgents) return Agents[(i + Agents.Count / 2) % Agents.Count].transform.position;
        // A circle of 15 m radius run at 1.5 m/s: the destination moves a little every step.
        float a = phases[i] + time * 0.1f;
        return centres[i] + new Vector3(MathF.Cos(a) * 15, 0, MathF.Sin(a) * 15);
    }

    /// <summary>One physics step of navigation: every agent's destination set to its target, then the agents moved.</summary>
    public void Step()
    {
        const float dt = 0.02f;
        Advance(dt);
        var agents = Agents;
        for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(Target(i));
        World.FixedStep(dt);
    }

    /// <summary>Moves the targets' clock on.</summary>
    public void Advance(float dt) => time += dt;

    public void Dispose() => Engine.Dispose();
}
