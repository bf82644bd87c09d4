/*
 * Drives the engine through a headless host and checks what game code then reads from the input,
 * window and application services. A test sets raw state on the host, such as held keys, pending
 * text, a gamepad or the language, runs a frame, and compares what the services report. Held keys
 * and buttons stay until the test lets them go, while text and wheel movement are used up by one
 * frame. `InputRecorder` reads the same input from inside a component's frame hook, which is where
 * a modal object makes a difference.
 */
using Xunit;

namespace Ferry.Engine.Tests;

public sealed class InputAndWindowTests
{
    [Fact]
    public void A_held_key_is_pressed_in_its_first_frame_down_while_held_and_released_in_the_frame_it_goes()
    {
        var engine = new TestEngine();
        var input = engine.Core.Services.Input;
        var host = engine.Host;

        // `HeldKeys` lasts across frames but `PendingText` feeds just the next one, so the second
        // frame below still has Z down with empty text.
        host.HeldKeys.Add(Key.Z);
        host.PendingText = "zé中";
        host.RunFrame();
        Assert.Equal((true, true, false, "zé中"), (input.IsDown(Key.Z), input.WasPressed(Key.Z), input.WasReleased(Key.Z), input.Text));
        host.RunFrame();
        Assert.Equal((true, false, false, ""), (input.IsDown(Key.Z), input.WasPressed(Key.Z), input.WasReleased(Key.Z), input.Text));
        // Letting go shows up in the next frame as released and no longer down. The frame after
        // that clears the released flag too, so it marks the change and not the state.
        host.HeldKeys.Remove(Key.Z);
        host.RunFrame();
        Assert.Equal((false, false, true), (input.IsDown(Key.Z), input.WasPressed(Key.Z), input.WasReleased(Key.Z)));
        host.RunFrame();
        Assert.False(input.WasReleased(Key.Z));
    }

    [Fact]
    public void Mouse_buttons_the_wheel_and_the_position_reach_the_frame()
    {
        var engine = new TestEngine();
        var input = engine.Core.Services.Input;
        var host = engine.Host;

        host.PendingMouse = (120, 80);
        host.HoldButton(MouseButton.Right, down: true);
        // The wheel amount belongs to one frame: it reads -2 here and 0 after the next `RunFrame`,
        // though nothing resets it by hand.
        host.PendingWheel = -2;
        host.RunFrame();
        Assert.Equal((120f, 80f, -2f), (input.MouseX, input.MouseY, input.MouseWheel));
        Assert.True(input.IsDown(MouseButton.Right) && input.WasPressed(MouseButton.Right));
        Assert.False(input.IsDown(MouseButton.Left) || input.MouseDown);
        host.HoldButton(MouseButton.Right, down: false);
        host.RunFrame();
        Assert.Equal((false, true, 0f), (input.IsDown(MouseButton.Right), input.WasReleased(MouseButton.Right), input.MouseWheel));
        // The old click path reads as the left button too.
        host.PendingClick = (5, 6);
        host.RunFrame();
        Assert.True(input.WasPressed(MouseButton.Left) && input.MouseClicked);
    }

    [Fact]
    public void A_gamepad_reads_connected_with_its_buttons_and_axes_and_any_other_slot_reads_as_none()
    {
        var engine = new TestEngine();
        var input = engine.Core.Services.Input;
        var pad = new HeadlessGamepad { Name = "Test pad" };
        pad.Buttons[(int)GamepadButton.FaceDown] = true;
        pad.Axes[(int)GamepadAxis.LeftX] = -0.5f;
        // 7 is out of range on purpose: the axis must read 1, while -0.5 on the stick passes
        // through unchanged.
        pad.Axes[(int)GamepadAxis.RightTrigger] = 7;
        engine.Host.Gamepads[1] = pad;

        engine.Host.RunFrame();
        // `state` is fetched once and read again after the pad is gone, so it has to follow later
        // frames and not hold a snapshot.
        var state = input.Gamepad(1);
        Assert.Equal((true, "Test pad", true, true), (state.Connected, state.Name, state.IsDown(GamepadButton.FaceDown), state.WasPressed(GamepadButton.FaceDown)));
        Assert.Equal((-0.5f, 1f), (state.Axis(GamepadAxis.LeftX), state.Axis(GamepadAxis.RightTrigger)));
        Assert.False(input.Gamepad(0).Connected);
        // A slot number far past the pad in use must answer as not connected and must not throw.
        Assert.False(input.Gamepad(9).Connected);

        // Unplugging with FaceDown still held counts as letting go: the next frame reports the
        // button released and the axis back at 0.
        engine.Host.Gamepads[1] = null;
        engine.Host.RunFrame();
        Assert.Equal((false, false, true, 0f), (state.Connected, state.IsDown(GamepadButton.FaceDown), state.WasReleased(GamepadButton.FaceDown), state.Axis(GamepadAxis.LeftX)));
    }

    [Fact]
    public void A_modal_object_withholds_text_buttons_and_the_wheel_from_frame_hooks_as_it_withholds_keys()
    {
        var engine = new TestEngine();
        // "Overlay" is modal and has "Game" as its target, so the recorder's object is the one cut
        // off while the overlay is active.
        var scene = engine.Open("""
            {"name":"S","objects":[
              {"name":"Game","components":[{"type":"InputRecorder"}]},
              {"name":"Overlay","modal":{"target":"Game","action":"Dismiss"},"elements":[{"type":"panel","color":"#00000080"}]}]}
            """);
        var recorder = scene.Find("Game")!.GetComponent<InputRecorder>()!;
        engine.Host.HeldKeys.Add(Key.Q);
        engine.Host.PendingText = "q";
        engine.Host.HoldButton(MouseButton.Middle, down: true);
        engine.Host.PendingWheel = 1;
        engine.Host.RunFrame();
        scene.Find("Overlay")!.SetActive(false);
        // Text and wheel went with the first frame and must be supplied again. Q and the middle
        // button are still held, so hiding the overlay is enough for them to appear.
        engine.Host.PendingText = "q";
        engine.Host.PendingWheel = 1;
        engine.Host.RunFrame();

        Assert.Equal(["text= wheel=0 middle=False q=False", "text=q wheel=1 middle=True q=True"], recorder.Seen);
    }

    [Fact]
    public void The_window_is_resized_put_in_fullscreen_and_vsync_and_the_frame_after_a_resize_says_so()
    {
        var engine = new TestEngine();
        var window = engine.Core.Services.Get<IWindow>();
        var input = engine.Core.Services.Input;
        engine.Host.RunFrame();
        Assert.False(input.Resized);

        window.SetSize(1280, 720);
        window.SetFullscreen(true);
        window.SetVSync(true);
        // The scale is set on the host's window and read back through `IWindow`. The screen size
        // below stays 1280x720, so a scale of 2 does not multiply it.
        engine.Host.Window.DpiScale = 2;
        engine.Host.RunFrame();
        Assert.Equal((1280f, 720f, true), (input.ScreenWidth, input.ScreenHeight, input.Resized));
        Assert.Equal((true, true, 2f), (window.Fullscreen, window.VSync, window.DpiScale));
        engine.Host.RunFrame();
        Assert.False(input.Resized);
        // A side of zero is refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => window.SetSize(0, 720));
    }

    [Fact]
    public void A_game_reads_the_shells_language()
    {
        var engine = new TestEngine();
        IApplication application = engine.Application;
        Assert.Equal("en", application.Language);

        // Changed on the shell after the engine was built; the service must return the new value
        // and not one kept from start-up.
        engine.Application.Language = "zh";

        Assert.Equal("zh", engine.Core.Services.Application.Language);
    }
}

/// <summary>Records what its frame hook saw of text, the wheel, the middle button and Q.</summary>
public sealed class InputRecorder : Component
{
    /// <summary>
    /// One entry for each run of the frame hook, so the list's order is the order of frames.
    /// </summary>
    public List<string> Seen { get; } = new();

    /// <summary>
    /// The action the overlay's modal entry names. It does nothing, because the test ends the modal
    /// state by deactivating the overlay.
    /// </summary>
    public void Dismiss()
    {
    }

    protected override void OnFrame()
    {
        var input = Services.Input;
        // The test compares this text exactly, so the order of the fields and the default
        // formatting ("False", "0") are part of what it expects.
        Seen.Add($"text={input.Text} wheel={input.MouseWheel} middle={input.IsDown(MouseButton.Middle)} q={input.IsDown(Key.Q)}");
    }
}
