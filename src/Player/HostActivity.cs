using Ferry.Engine;

namespace Ferry.Player;

/// <summary>The host activity the Java bridge hands to the bootstrap controller as "currentActivity".</summary>
public sealed class HostActivity
{
    private readonly IApplication application;
    private readonly ILog log;
    private readonly string title;

    public HostActivity(IApplication application, ILog log, string title)
    {
        this.application = application;
        this.log = log.For("Ferry.Player.HostActivity");
        this.title = title;
    }

    /// <summary>Level 0, the bootstrap scene, has started: the window title says so.</summary>
    public void OnLevel0Init()
    {
        application.Title = title + " — starting";
        log.Info("Host activity: level 0 started");
    }
}
