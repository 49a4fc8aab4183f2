/*
 * Checks calls that are bound in scene JSON: a hook such as onText or onClick names a target
 * object, a component, a method and an argument. Most tests put JSON through Run, which builds the
 * scene, plays its first frame and returns the world; the components then list the calls they
 * received. Two tests build the content without a world and trigger the calls themselves, so
 * objects and exceptions can be looked at directly.
 */
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using static LabFisika.Engine.Tests.Loading.Content;

namespace LabFisika.Engine.Tests.Loading;

public sealed class BoundCallTests
{
    /// <summary>
    /// One frame has already run when this returns, so hooks raised at the start have fired and
    /// their results can be read at once.
    /// </summary>
    private static World Run(params string[] objects)
    {
        string scene = Objects(objects);
        var world = new World(new CodeSceneCatalog().Add("s", () => Build(scene)), "s");
        world.Frames(1);
        return world;
    }

    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON text, and only the double braces
    /// insert the hooks.
    /// </summary>
    private static string Trigger(string hooks) => $$"""{ "id": "t", "components": [ { "type": "pemicu_uji", {{hooks}} } ] }""";

    private const string Checker = """{ "id": "c", "components": [ { "type": "cek_uji" } ] }""";

    [Fact]
    public void Typed_text_and_a_slider_value_reach_the_calls_that_ask_for_the_event_value()
    {
        // The trigger raises its text hook with "tiga koma lima" and its value hook with 0.75. The
        // calls of one hook run in the order they are listed.
        World world = Run(
            Trigger("""
                "onText": [ { "call": { "ref": "c" }, "component": "cek_uji", "method": "ketik", "arg": "$value" },
                            { "call": { "ref": "c" }, "component": "cek_uji", "method": "ketik", "arg": "tetap" },
                            { "call": { "ref": "c" }, "component": "cek_uji", "method": "ketik", "arg": "$$value" } ],
                "onValue": [ { "call": { "ref": "c" }, "component": "cek_uji", "method": "geser", "arg": "$value" },
                             { "call": { "ref": "c" }, "component": "cek_uji", "method": "geser", "arg": 2 } ]
                """),
            Checker);

        // A fixed argument wins over the event's value; "$$" writes a literal "$".
        Assert.Equal(["ketik(tiga koma lima)", "ketik(tetap)", "ketik($value)", "geser(0.75)", "geser(2)"], world.Runtime.Find("c")!.Require<cek_uji>().Seen);
        // Faults in bound calls are logged and do not stop the frame, so an empty log is needed to
        // show that none failed.
        Assert.Empty(world.Log.Lines);
    }

    [Fact]
    public void A_fixed_component_reference_hands_the_check_its_input_field()
    {
        // With a component named in the reference, the method receives that component and can read
        // its text, not just the object that carries it.
        World world = Run(
            Trigger("""
                "onStart": [ { "call": { "ref": "c" }, "component": "cek_uji", "method": "cek_nilai",
                               "arg": { "ref": "jawaban", "component": "jawaban_uji" } } ]
                """),
            Checker,
            """{ "id": "jawaban", "components": [ { "type": "jawaban_uji", "text": "3,5" } ] }""");

        Assert.Equal(["cek_nilai(3,5)"], world.Runtime.Find("c")!.Require<cek_uji>().Seen);
    }

    [Fact]
    public void An_object_reference_argument_names_the_object_and_follows_it_into_a_clone()
    {
        // The panel holds menu and isi as children, while luar is a root of its own. One call
        // points inside the tree that is cloned and the other outside it.
        SceneContent scene = Build(Objects(
            """
            { "id": "panel", "name": "panel", "components": [ { "type": "button", "onClick": [
                { "call": { "ref": "menu" }, "component": "menu_uji", "method": "pilih", "arg": { "ref": "isi" } },
                { "call": { "ref": "luar" }, "component": "menu_uji", "method": "pilih", "arg": { "ref": "luar" } } ] } ],
              "children": [ { "id": "menu", "components": [ { "type": "menu_uji" } ] }, { "id": "isi", "name": "isi" } ] }
            """,
            """{ "id": "luar", "name": "luar", "components": [ { "type": "menu_uji" } ] }"""));
        SceneObject panel = scene.Roots[0], luar = scene.Roots[1];

        SceneObject copy = Cloner.Clone(panel);
        // The click is sent straight to the copied button, so no world, camera or pointer is
        // involved.
        copy.Require<Engine.UI.Button>().PointerClick(new Engine.Scenes.PointerEvent());

        // Inside the copied tree the target and the argument are the copies; outside they stay.
        Assert.Equal(["pilih(isi)"], Child(copy, 0).Require<menu_uji>().Calls);
        Assert.Empty(Child(panel, 0).Require<menu_uji>().Calls);
        Assert.Same(Child(copy, 1), copy.Require<Engine.UI.Button>().OnClick[0].Argument);
        Assert.Same(luar, copy.Require<Engine.UI.Button>().OnClick[1].Argument);
        // Only the copy was clicked, yet this object has the entry, because a reference that
        // leaves the cloned tree is shared with the source panel.
        Assert.Equal(["pilih(luar)"], luar.Require<menu_uji>().Calls);
    }

    [Fact]
    public void A_fault_inside_a_bound_call_is_logged_with_its_stack_trace_and_the_frame_goes_on()
    {
        World world = Run(
            Trigger("""
                "onStart": [ { "call": { "ref": "m" }, "component": "menu_uji", "method": "meledak" } ]
                """),
            """{ "id": "m", "name": "menu", "components": [ { "type": "menu_uji" } ] }""");
        // Run has already played one frame, so the total is 3. The hook fires in the first one,
        // and the single log line shows that it was not called again.
        world.Frames(2);

        string line = Assert.Single(world.Log.Lines).Message;
        Assert.Contains("menu:menu_uji.meledak", line, StringComparison.Ordinal);
        Assert.Contains("IndexOutOfRangeException: indeks di luar daftar", line, StringComparison.Ordinal);

        // The frames where it was thrown, not only where it was caught.
        Assert.Contains("menu_uji.Dalam()", line, StringComparison.Ordinal);
        Assert.Contains("menu_uji.meledak()", line, StringComparison.Ordinal);
        Assert.Equal(3, world.Runtime.FrameCount);
    }

    [Fact]
    public void A_call_that_needs_the_event_value_is_a_scene_error_from_a_hook_without_one()
    {
        SceneContent scene = Build(Objects(
            Trigger("""
                "onText": [ { "call": { "ref": "c" }, "component": "cek_uji", "method": "ketik", "arg": "$value" } ]
                """),
            Checker));
        // Taken from built content and invoked here directly, so the exception reaches the test
        // and is not caught and logged by a frame.
        DesignerCall call = scene.Roots[0].Require<pemicu_uji>().onText[0];

        // The same call fails in two ways: without any value, and with a float where the method
        // takes a string.
        SceneException noValue = Assert.Throws<SceneException>(call.Invoke);
        SceneException wrongType = Assert.Throws<SceneException>(() => call.Invoke(1.5f));

        Assert.Contains("passes none", noValue.Message, StringComparison.Ordinal);
        Assert.Contains("takes a String, but its hook passed a Single", wrongType.Message, StringComparison.Ordinal);
        // The argument is checked before the method is entered, so neither attempt leaves an
        // entry.
        Assert.Empty(scene.Roots[1].Require<cek_uji>().Seen);
    }
}
