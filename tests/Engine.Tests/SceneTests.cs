/*
 * Tests opening scenes from JSON and what follows: error messages, field binding, the order of
 * component hooks and the closing of scenes. SceneTests opens text through a TestEngine and reads
 * the results from Probe components, whose Events list records their hooks. SceneTextTests calls
 * SceneDocument.Parse directly, since bad encoding shows up without an engine. Faults are expected
 * as a SceneFormatException whose message gives the source name, then a path such as
 * $.objects[0].name, then the reason.
 */
using System.Collections;
using Xunit;

namespace Ferry.Engine.Tests;

public sealed class SceneTests
{
    /// <summary>
    /// Each row holds a scene and how its message begins after the source name. Columns count from
    /// 1: in {"name":"S",} the closing brace is character 13, and the cut-off scene in the last row
    /// is 35 characters long. An element without a type has its other property reported as unknown,
    /// while an empty element is told that the type is missing.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"S","objects":[{"name":"A"},{"name":"A"}]}""", "$.objects[1].name: the object name 'A' is used twice")]
    [InlineData("""{"name":"S","objects":[{"name":"A","colour":"#fff"}]}""", "$.objects[0].colour: unknown property 'colour'")]
    [InlineData("""{"name":"S","name":"T"}""", "$.name: 'name' appears twice")]
    [InlineData("""{"objects":[]}""", "$: missing required property 'name'")]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"slider"}]}]}""", "$.objects[0].elements[0]: unknown type 'slider'; an element is one of text, panel, progress, button, image")]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"text":"x"}]}]}""", "$.objects[0].elements[0].text: unknown property 'text'")]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"color":"#ffffff"}]}]}""", "$.objects[0].elements[0].color: unknown property 'color'")]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{}]}]}""", "$.objects[0].elements[0].type: is missing; an element is one of text, panel, progress, button, image")]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"text","label":"x"}]}]}""", "$.objects[0].elements[0].label: unknown property 'label'")]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"text","align":"middle"}]}]}""", "$.objects[0].elements[0].align: unknown alignment 'middle'")]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"image","path":"../shell.json"}]}]}""", "$.objects[0].elements[0].path: an image path must stay inside the packaged folder")]
    [InlineData("""{"name":"S","objects":[{"name":"A","rect":{"anchor":[0,0,1]}}]}""", "$.objects[0].rect.anchor: must be a list of four numbers")]
    [InlineData("""{"name":"S","objects":[{"name":"A","rect":{"offset":[0,0,1e400,0]}}]}""", "$.objects[0].rect.offset[2]: must be a number between")]
    [InlineData("""{"name":"S","objects":[{"name":null}]}""", "$.objects[0].name: must not be null")]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{"type":"Probe","fields":{"Number":1,"Number":2}}]}]}""", "$.objects[0].components[0].fields.Number: 'Number' appears twice")]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"text","size":"big"}]}]}""", "$.objects[0].elements[0].size: expected a number")]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"text","text":"a","type":"panel"}]}]}""", "$.objects[0].elements[0].type: 'type' appears twice")]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{}]}]}""", "$.objects[0].components[0]: missing required property 'type'")]
    [InlineData("""{"name":"S","objects":{}}""", "$.objects: expected an array")]
    [InlineData("""{"name":"S","objects":[5]}""", "$.objects[0]: expected an object")]
    [InlineData("""{"name":"S","objects":[{"name":"A","active":"yes"}]}""", "$.objects[0].active: expected true or false")]
    [InlineData("""{"name":7}""", "$.name: expected a string")]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{"type":"Probe","fields":[]}]}]}""", "$.objects[0].components[0].fields: expected an object")]
    [InlineData("""[]""", "$: expected an object")]
    [InlineData("""{"name":"S",}""", "$: not valid JSON (line 1, column 13): a trailing comma is not allowed")]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"text","size":2}]}]}""", "$.objects[0].elements[0].size: a font size lies between 4 and 400")]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{"type":"Missing"}]}]}""", "$.objects[0].components[0].type: unknown component type 'Missing'")]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{"type":"Probe","fields":{"Nmber":1}}]}]}""", "$.objects[0].components[0].fields.Nmber: Probe has no public field 'Nmber'")]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{"type":"Probe","fields":{"Number":1.5}}]}]}""", "$.objects[0].components[0].fields.Number: must be a whole number that fits Int32")]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{"type":"Probe","fields":{"Other":"B"}}]}]}""", "$.objects[0].components[0].fields.Other: refers to an object 'B' that the scene does not have")]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{"type":"Probe","fields":{"Label":"A"}}]}]}""", "$.objects[0].components[0].fields.Label: object 'A' has no TextElement")]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{"type":"Probe"}],"elements":[{"type":"button","target":"A","action":"Fly"}]}]}""", "$.objects[0].elements[0].action: no component on 'A' has a public parameterless action 'Fly'")]
    [InlineData("""{"name":"S","objects":[{"name":"A",""", "$.objects[0]: not valid JSON (line 1, column 35)")]
    public void A_scene_that_cannot_be_opened_names_the_place_and_the_fault(string json, string fault)
    {
        var engine = new TestEngine();
        // A scene that is already open, so that the last assertion can tell whether the failed
        // Open closed it.
        var before = engine.OpenProbe();

        var error = Assert.Throws<SceneFormatException>(() => engine.Open(json));

        // Compares the beginning only, so a row may stop early, as "must be a number between" does
        // before the limits.
        Assert.StartsWith("test.scene.json: " + fault, error.Message);
        // Scene authors should read type names as they write them in JSON, such as Probe or Int32,
        // without a namespace.
        Assert.DoesNotContain("Ferry.", error.Message);
        Assert.DoesNotContain("System.", error.Message);
        Assert.True(before.Owner.Scene.IsOpen, "a scene that fails to open leaves the open ones alone");
    }

    /// <summary>
    /// A's fields name B, which stands later in the file, so references can be resolved only once
    /// the objects exist. The field decides what the same name "B" yields: Other receives the
    /// object itself, Label the TextElement on it.
    /// </summary>
    [Fact]
    public void Fields_take_values_and_references_by_name_forward_ones_included()
    {
        var engine = new TestEngine();
        var scene = engine.Open("""
            {"name":"S","objects":[
              {"name":"A","components":[{"type":"Probe","fields":{"Number":7,"Text":"有","Other":"B","Label":"B"}}]},
              {"name":"B","elements":[{"type":"text","text":"hello"}]}]}
            """);
        var probe = scene.Find("A")!.GetComponent<Probe>()!;

        Assert.Equal((7, "有"), (probe.Number, probe.Text));
        Assert.Same(scene.Find("B"), probe.Other);
        Assert.Equal("hello", probe.Label!.Text);
    }

    [Fact]
    public void Hooks_run_in_order_and_inactive_objects_wait_for_their_activation()
    {
        var engine = new TestEngine();
        var scene = engine.Open("""
            {"name":"S","objects":[
              {"name":"Shown","components":[{"type":"Probe"}]},
              {"name":"Hidden","active":false,"children":[{"name":"Child","components":[{"type":"Probe"}]}]}]}
            """);
        var shown = scene.Find("Shown")!.GetComponent<Probe>()!;
        var child = scene.Find("Child")!.GetComponent<Probe>()!;
        // The created hook runs within Open, before any frame.
        Assert.Equal(["created"], shown.Events);

        engine.Host.RunFrames(2);
        // On a component's first frame both hooks run, "first frame" and then "frame"; later
        // frames add "frame" alone. Two frames therefore add three entries.
        Assert.Equal(["created", "first frame", "frame", "frame"], shown.Events);
        // Find reaches objects below an inactive parent, yet their components have had no hook,
        // not even created.
        Assert.Empty(child.Events);

        // Activating the parent is enough for the child, which then goes through the same sequence
        // as a component shown from the start.
        scene.Find("Hidden")!.SetActive(true);
        engine.Host.RunFrame();
        Assert.Equal(["created", "first frame", "frame"], child.Events);
    }

    [Fact]
    public void Opening_in_single_mode_ends_every_open_scene_and_its_routines()
    {
        var engine = new TestEngine();
        var first = engine.OpenProbe("First");
        // Additive keeps First open, so there are two scenes for the next Open to close.
        var second = engine.Open("""{"name":"Second","objects":[{"name":"X"}]}""", SceneOpenMode.Additive);
        var ran = false;

        IEnumerator Steps()
        {
            yield return new WaitFrames(1);
            ran = true;
        }

        // Leaves a routine waiting for a frame that comes only after its scene has been closed.
        first.Run(Steps());
        // Without a mode argument, Open replaces the open scenes.
        engine.Open("""{"name":"Third","objects":[]}""");
        engine.Host.RunFrames(2);

        Assert.False(ran);
        Assert.False(SceneObject.Exists(first.Owner));
        Assert.False(second.IsOpen);
        Assert.Equal(["Third"], engine.Core.Scenes.OpenScenes.Select(s => s.Name));
        // No frame ran between opening First and closing it, so a "frame" entry would mean that a
        // closed scene is still updated.
        Assert.DoesNotContain("frame", first.Events);
    }
}

/// <summary>
/// Covers text that is not valid Unicode, in three forms: as a JSON escape, as a lone char in a
/// string and as raw bytes.
/// </summary>
public sealed class SceneTextTests
{
    [Theory]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"text","text":"\uD800"}]}]}""", "$.objects[0].elements[0].text")]
    [InlineData("""{"name":"S","background":"\uDC00"}""", "$.background")]
    [InlineData("""{"name":"S","\uD800":1}""", "$")]
    public void Text_that_is_not_valid_fails_with_the_scene_error_where_it_stands(string json, string place)
    {
        var error = Assert.Throws<SceneFormatException>(() => SceneDocument.Parse(json, "s.json"));

        Assert.Equal($"s.json: {place}: holds text that is not valid Unicode (half of a surrogate pair)", error.Message);
    }

    [Fact]
    public void A_file_is_read_as_strict_UTF_8_after_a_byte_order_mark()
    {
        // Here the C# compiler makes the half pair a real char in the string, and the message
        // names the file as a whole instead of a JSON path.
        var halfPair = Assert.Throws<SceneFormatException>(() => SceneDocument.Parse("{\"name\":\"" + '\uD800' + "\"}", "s.json"));
        Assert.StartsWith("s.json: file: holds text that is not valid Unicode", halfPair.Message);

        byte[] bom = [0xEF, 0xBB, 0xBF];

        Assert.Equal("有", SceneDocument.Parse([.. bom, .. "{\"name\":\"有\"}"u8], "s.json").Name);
        // In UTF-8, 0xC3 opens a two-byte sequence and must be followed by a byte from 0x80 to
        // 0xBF, which 0x28 is not.
        var error = Assert.Throws<SceneFormatException>(() => SceneDocument.Parse([.. "{\"name\":\""u8, 0xC3, 0x28, .. "\"}"u8], "s.json"));
        Assert.Equal("s.json: $.name: holds bytes that are not valid UTF-8", error.Message);
    }
}
