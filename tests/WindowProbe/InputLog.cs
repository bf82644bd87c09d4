using Ferry.Engine;

namespace Ferry.WindowProbe;

/// <summary>Logs, as probe lines, the text typed, the keys and mouse buttons let go and pressed, and the wheel.</summary>
public sealed class InputLog : Component
{
    protected override void OnFrame()
    {
        var input = Services.Input;
        if (input.Text.Length > 0)
            Log.Info($"probe: typed {input.Text}");
        foreach (var key in Enum.GetValues<Key>())
        {
            if (input.WasReleased(key))
                Log.Info($"probe: released {key}");
        }
        foreach (var button in Enum.GetValues<MouseButton>())
        {
            if (input.WasPressed(button))
                Log.Info($"probe: pressed {button}");
            if (input.WasReleased(button))
                Log.Info($"probe: released {button}");
        }
        if (input.MouseWheel != 0)
            Log.Info(FormattableString.Invariant($"probe: wheel {input.MouseWheel}"));
    }
}
