using System.Runtime.CompilerServices;

namespace Ferry.Engine;

/// <summary>What every component of one host shares: services, routines and ownership.</summary>
internal sealed class EngineContext
{
    public EngineContext(EngineServices services)
    {
        Services = services;
        Routines = new RoutineScheduler(services.Log);
    }

    public EngineServices Services { get; }

    public RoutineScheduler Routines { get; }

    public ConditionalWeakTable<Component, SceneObject> Owners { get; } = new();
}
