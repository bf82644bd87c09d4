/*
 * Checks that a shown modal object takes clicks, the Tab order and Esc for itself, and that the
 * scene behind it gets them back once it is hidden. Most tests share one scene whose buttons and
 * overlay all target a Probe on Controller, so the actions recorded there tell which of them was
 * reached. Open builds the engine and the scene, Click and Press queue one input and run a frame,
 * and Actions reads the result.
 */
using Xunit;

namespace Ferry.Engine.Tests;

public sealed class ModalTests
{
    // A retry button behind a full-window overlay that holds a dialog with two buttons; the
    // overlay's Esc action refuses.
    private const string Scene = """
        {"name":"S","objects":[
          {"name":"Controller","components":[{"type":"Probe"}]},
          {"name":"Retry","rect":{"anchor":[0,0,0,0],"offset":[0,0,100,40]},"elements":[{"type":"button","label":"retry","target":"Controller","action":"Press","cancel":true}]},
          {"name":"Overlay","modal":{"target":"Controller","action":"Refuse"},"elements":[{"type":"panel","color":"#00000080"}],"children":[
            {"name":"Dialog","rect":{"anchor":[0.5,0.5,0.5,0.5],"offset":[-200,-100,200,100]},"children":[
              {"name":"Accept","rect":{"anchor":[0,1,0,1],"offset":[20,-60,120,-20]},"elements":[{"type":"button","label":"yes","target":"Controller","action":"Accept"}]},
              {"name":"Decline","rect":{"anchor":[1,1,1,1],"offset":[-120,-60,-20,-20]},"elements":[{"type":"button","label":"no","target":"Controller","action":"Decline"}]}]}]}]}
        """;

    /// <summary>
    /// Retry fills 0 to 100 by 0 to 40, so (50, 20) is its middle. In a 960x600 window the dialog
    /// spans 280 to 680 by 200 to 400; Accept's middle is 70 from its left edge and 40 above its
    /// bottom, at (350, 360).
    /// </summary>
    [Fact]
    public void A_click_on_the_overlay_reaches_nothing_behind_it()
    {
        var (engine, probe) = Open();

        // Over the retry button, which the overlay covers.
        Click(engine, 50, 20);
        // On the dialog's own button.
        Click(engine, 480 - 200 + 70, 300 + 100 - 40);

        Assert.Equal(["accepted"], Actions(probe));
    }

    [Fact]
    public void Tab_cycles_only_inside_the_modal_object_and_Esc_runs_its_action()
    {
        var (engine, probe) = Open();
        var focus = new List<string?>();

        for (var i = 0; i < 3; i++)
        {
            Press(engine, Key.Tab);
            focus.Add(engine.Core.Ui.Focused?.Name);
        }
        // From Accept, the first stop, Shift+Tab wraps back to Decline, the last one.
        Press(engine, Key.Tab, shift: true);
        focus.Add(engine.Core.Ui.Focused?.Name);
        Press(engine, Key.Escape);

        Assert.Equal(["Accept", "Decline", "Accept", "Decline"], focus);
        // Esc runs the overlay's action, not the cancel button behind it.
        Assert.Equal(["refused"], Actions(probe));
    }

    [Fact]
    public void Once_the_modal_object_is_hidden_input_reaches_the_scene_again()
    {
        var (engine, probe) = Open();
        var scene = probe.Owner.Scene;

        Press(engine, Key.Tab);
        scene.Find("Overlay")!.SetActive(false);
        // The focus was on Accept, inside the overlay that is now hidden; this Tab has to land on
        // Retry, the one button left.
        Press(engine, Key.Tab);
        var focused = engine.Core.Ui.Focused?.Name;
        Press(engine, Key.Escape);
        Click(engine, 50, 20);

        Assert.Equal("Retry", focused);
        // One press comes from Esc, since Retry is marked as the cancel button, and one from the
        // click.
        Assert.Equal(["pressed", "pressed"], Actions(probe));
    }

    [Fact]
    public void Frame_hooks_see_no_input_while_a_modal_object_is_shown_nor_input_the_UI_used()
    {
        var (engine, probe) = Open();

        // The overlay has every key and click, Esc included, which runs its action.
        Press(engine, Key.Space);
        Click(engine, 50, 20);
        Press(engine, Key.Escape);
        probe.Owner.Scene.Find("Overlay")!.SetActive(false);
        // Without it, the click and the Esc that press the retry button are the UI's; Space is not.
        Click(engine, 50, 20);
        Press(engine, Key.Escape);
        Press(engine, Key.Space);

        // The refusal is the overlay's Esc; the two presses are Retry's, from its click and its
        // Esc.
        Assert.Equal(["refused", "pressed", "pressed"], Actions(probe));
        // This is the last Space; the first came while the overlay was up and must not appear.
        Assert.Equal(["Space"], probe.Input);
    }

    [Fact]
    public void The_input_script_cannot_press_a_button_behind_a_modal_object()
    {
        var (engine, _) = Open();
        engine.Host.Script = new InputScriptRunner(InputScript.Parse("click Retry\n", "s.txt"), engine.Core, engine.Log, capture: null);

        // The script has no quit, so the refused click has to end the run by itself.
        engine.Host.Run();

        Assert.Equal("s.txt:1: click Retry: the button 'Retry' is behind the modal object 'Overlay'", engine.Host.Script.Failure);
    }

    [Fact]
    public void Scripted_clicks_and_key_presses_go_through_the_modal_object_like_a_player_s()
    {
        var (engine, probe) = Open();
        // The click hits the overlay and does nothing. Tab, Tab, Shift+Tab goes from Accept to
        // Decline and back to Accept, which Enter presses; Escape then runs the overlay's action.
        var script = InputScript.Parse("click-at 50 20\npress Tab\npress Tab\npress Shift+Tab\npress Enter\npress Escape\nquit\n", "s.txt");
        engine.Host.Script = new InputScriptRunner(script, engine.Core, engine.Log, capture: null);

        engine.Host.Run();

        Assert.Null(engine.Host.Script.Failure);
        Assert.Equal(["accepted", "refused"], Actions(probe));
    }

    /// <summary>
    /// Targets and actions are bound while the scene opens, so an unknown action fails there with
    /// its JSON path, not at the first press of Esc.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"S","objects":[{"name":"A","modal":true}]}""", "$.objects[0].modal: expected an object")]
    [InlineData("""{"name":"S","objects":[{"name":"A","modal":{"action":"Refuse"}}]}""", "$.objects[0].modal: a modal object names both")]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{"type":"Probe"}],"modal":{"target":"A","action":"Fly"}}]}""", "$.objects[0].modal.action: no component on 'A' has a public parameterless action 'Fly'")]
    public void A_modal_object_that_cannot_be_bound_is_named(string json, string fault)
    {
        var engine = new TestEngine();

        var error = Assert.Throws<SceneFormatException>(() => engine.Open(json));

        Assert.StartsWith("test.scene.json: " + fault, error.Message);
    }

    private static (TestEngine Engine, Probe Probe) Open()
    {
        var engine = new TestEngine();
        var scene = engine.Open(Scene);
        return (engine, scene.Find("Controller")!.GetComponent<Probe>()!);
    }

    /// <summary>
    /// Leaves out the hook events that the Probe records in the same list and keeps the order of
    /// the rest.
    /// </summary>
    private static IEnumerable<string> Actions(Probe probe) => probe.Events.Where(e => e is "pressed" or "accepted" or "declined" or "refused");

    private static void Click(TestEngine engine, float x, float y)
    {
        // The click is only queued here; the frame run next handles it.
        engine.Host.PendingClick = (x, y);
        engine.Host.RunFrame();
    }

    private static void Press(TestEngine engine, Key key, bool shift = false)
    {
        engine.Host.PendingKeys.Add(key);
        // Set on each call, so a Shift from an earlier press does not carry over.
        engine.Host.PendingShift = shift;
        engine.Host.RunFrame();
    }
}
