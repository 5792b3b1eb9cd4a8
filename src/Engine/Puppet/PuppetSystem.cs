namespace Tumblewar.Engine;

/// <summary>Runs every live puppet's pull towards its bones once per physics step, before the simulation.</summary>
public sealed class PuppetSystem : IFixedStepSystem
{
    readonly GameEngine engine;
    readonly List<Puppet> puppets = new();

    /// <summary>The puppet system of <paramref name="engine"/>, created on first use.</summary>
    public static PuppetSystem Of(GameEngine engine) => engine.Service(static e => new PuppetSystem(e));

    PuppetSystem(GameEngine engine)
    {
        this.engine = engine;
        engine.AddSystem(this);
        PhysicsWorld.Of(engine).AfterNativeStep += ProjectAll;
    }

    void ProjectAll()
    {
        for (int i = 0; i < puppets.Count; i++) puppets[i].ProjectJoints();
    }

    /// <inheritdoc/>
    public int Order => SystemOrder.Puppets;

    /// <summary>Number of live puppets.</summary>
    public int Count => puppets.Count;

    internal void Add(Puppet p)
    {
        if (!puppets.Contains(p)) puppets.Add(p);
    }

    internal void Remove(Puppet p) => puppets.Remove(p);

    /// <inheritdoc/>
    public void FixedStep(float dt)
    {
        if (puppets.Count == 0) return;
        var world = PhysicsWorld.Of(engine);
        world.Flush();
        for (int i = 0; i < puppets.Count; i++) puppets[i].Step(world, dt);
    }
}
