using Ferry.Engine;

namespace Ferry.WindowProbe;

/// <summary>Actions for the probe scene's buttons: each logs which button was pressed.</summary>
public sealed class ButtonLog : Component
{
    public void Accept() => Log.Info("probe: pressed Accept");

    public void Refuse() => Log.Info("probe: pressed Refuse");
}
