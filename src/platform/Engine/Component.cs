using System.Collections;

namespace Ferry.Engine;

/// <summary>
/// A scripted part of a scene object. The engine calls <see cref="OnCreated"/> once when the
/// component comes to life with its scene, <see cref="OnFirstFrame"/> once before its first
/// frame and <see cref="OnFrame"/> every frame while its object is active. A component owns the
/// routines it starts; they end with it.
/// </summary>
public abstract class Component
{
    private ShellEngine? engine;
    private SceneObject? owner;

    /// <summary>The object that carries this component.</summary>
    public SceneObject Owner
    {
        get => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
        internal set => owner = value;
    }

    /// <summary>The platform services of the host that runs this component.</summary>
    protected ComponentServices Services => Engine.Services;

    /// <summary>The engine log.</summary>
    protected ILog Log => Engine.Services.Log;

    /// <summary>The object's name for messages, or nothing while the component is not attached.</summary>
    internal string? OwnerName => owner?.Name;

    internal bool Created { get; set; }

    internal bool FirstFrameDone { get; set; }

    internal bool Ended { get; set; }

    internal ShellEngine Engine
    {
        get => engine ?? throw new InvalidOperationException($"{GetType().Name} has not been attached to an engine.");
        set => engine = value;
    }

    /// <summary>Starts <paramref name="steps"/> as a routine owned by this component; its first step runs at once.</summary>
    protected Routine StartRoutine(IEnumerator steps) => Engine.Routines.Start(this, steps);

    /// <summary>Ends every routine this component owns, nested ones included, at once.</summary>
    protected void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Called once when the component comes to life with its scene, before any frame; its scene's other objects exist already.</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Called once before the component's first frame.</summary>
    protected virtual void OnFirstFrame()
    {
    }

    /// <summary>Called every frame while the component's object is active in its scene; <see cref="ComponentServices.Input"/> and <see cref="ComponentServices.Time"/> hold this frame's.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Draws through <paramref name="canvas"/> every frame while active, in component order and under the scene's UI, which is painted over every component's drawing.</summary>
    protected virtual void OnDraw(ICanvas canvas)
    {
    }

    // The engine calls the hooks through these, so that a component overrides them as protected in
    // any assembly, the shell's own included.
    internal void RunCreated() => OnCreated();

    internal void RunFirstFrame() => OnFirstFrame();

    internal void RunFrame() => OnFrame();

    internal void RunDraw(ICanvas canvas) => OnDraw(canvas);
}
