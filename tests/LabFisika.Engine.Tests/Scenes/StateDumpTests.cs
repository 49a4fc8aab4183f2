/*
 * Checks the JSON that StateDump writes about a running scene. Each test builds objects with known
 * values, runs a frame, dumps the runtime to memory and parses the result, so malformed JSON fails
 * before any value is compared. Objects are looked up by their path in the "objects" array, and a
 * missing path or key throws instead of passing unnoticed.
 */
using System.Numerics;
using System.Text.Json;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.Scenes;

public class StateDumpTests
{
    [Fact]
    public void The_dump_shows_texts_colours_scroll_positions_sounds_animators_and_components()
    {
        var view = new ScrollView { Size = new(4, 4), Vertical = false };
        SceneObject viewObj = World.Obj("view", view);
        // The content is 10 wide in a view 4 wide, which leaves 6 units to scroll; without that
        // slack a normalized position would have no meaning.
        SceneObject content = World.Under(viewObj, World.Obj("content", new UiRect { Size = new(10, 4) }));
        content.Transform.LocalPosition = new Vector3(3, 0, 0);
        view.Content = content;
        var anim = new Animator { Speed = 2, States = [new AnimatorState { Name = "diam" }] };
        var roots = new[]
        {
            viewObj,
            World.Obj("jawaban", new InputField { Text = "23.4" }),
            World.Obj("judul", new TextLabel { Text = "Jangka Sorong" }, new Sprite { Color = new Color(1, 0, 0) }),
            World.Obj("bunyi", new AudioSource { Clip = "", Volume = 0.5f }),
            World.Obj("panel", anim, new UiImage { Color = new Color(0, 0, 1) }),
        };
        var world = new World(new CodeSceneCatalog().Add("s", () => roots), "s");
        world.Frames(1);
        // Set after the frame, so the dump must show the current state and not values gathered
        // while the frame ran.
        view.HorizontalNormalizedPosition = 0.25f;
        anim.Enabled = false;

        using var stream = new MemoryStream();
        StateDump.Write(world.Runtime, stream);
        using JsonDocument doc = JsonDocument.Parse(stream.ToArray());
        JsonElement Obj(string path) => doc.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == path);

        Assert.Equal(0.25f, Obj("view").GetProperty("scroll")[0].GetSingle());
        Assert.Equal("23.4", Obj("jawaban").GetProperty("text").GetString());
        Assert.Equal("Jangka Sorong", Obj("judul").GetProperty("text").GetString());
        // Colours are written as red, green, blue and alpha, two hex digits each; the alpha left
        // out above counts as opaque, hence the final ff.
        Assert.Equal("#ff0000ff", Obj("judul").GetProperty("color").GetString());
        Assert.Equal(["text", "sprite"], Obj("judul").GetProperty("components").EnumerateArray().Select(c => c.GetProperty("type").GetString()));
        JsonElement audio = Obj("bunyi").GetProperty("audio");
        Assert.Equal((0.5f, false, 0), (audio.GetProperty("volume").GetSingle(), audio.GetProperty("playing").GetBoolean(), audio.GetProperty("plays").GetInt32()));
        JsonElement a = Obj("panel").GetProperty("animator");
        Assert.Equal((false, 2f, "diam"), (a.GetProperty("enabled").GetBoolean(), a.GetProperty("speed").GetSingle(), a.GetProperty("state").GetString()));
        Assert.Equal("#0000ffff", Obj("panel").GetProperty("color").GetString());
        // The animator was passed to World.Obj first, so it is entry 0 of the components.
        Assert.False(Obj("panel").GetProperty("components")[0].GetProperty("enabled").GetBoolean());
    }

    [Fact]
    public void Infinite_and_nan_numbers_are_written_as_strings_and_the_dump_stays_valid_json()
    {
        // JSON has no literal for infinity or NaN, and a bare one would make the parse below
        // throw.
        var anim = new Animator { Speed = float.PositiveInfinity, States = [new AnimatorState { Name = "diam" }] };
        SceneObject parent = World.Obj("induk", anim, new AudioSource { Clip = "", Volume = float.NaN });
        parent.Transform.LocalScale = new Vector3(1e38f, 1e38f, 1);
        SceneObject child = World.Under(parent, World.Obj("anak"));
        // Both local position and parent scale are finite, but their product, about 1e76, exceeds
        // the float range of about 3.4e38. The world position therefore overflows to infinity,
        // with the sign kept for Y.
        child.Transform.LocalPosition = new Vector3(1e38f, -1e38f, 0);
        var world = new World(new CodeSceneCatalog().Add("s", () => [parent]), "s");
        world.Frames(1);
        // Preferences are a separate part of the dump and need the same treatment.
        world.Runtime.Prefs.SetFloat("rusak", float.NaN);

        using var stream = new MemoryStream();
        StateDump.Write(world.Runtime, stream);
        using JsonDocument doc = JsonDocument.Parse(stream.ToArray());
        JsonElement Obj(string path) => doc.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == path);

        Assert.Equal("Infinity", Obj("induk").GetProperty("animator").GetProperty("speed").GetString());
        Assert.Equal("NaN", Obj("induk").GetProperty("audio").GetProperty("volume").GetString());
        // Only X and Y overflow, so Z is left out of the comparison.
        Assert.Equal(["Infinity", "-Infinity"], Obj("induk/anak").GetProperty("position").EnumerateArray().Take(2).Select(e => e.GetString()));
        Assert.Equal("NaN", doc.RootElement.GetProperty("prefs")[0].GetProperty("value").GetString());
    }

    [Fact]
    public void Every_object_has_a_screen_rectangle_key_given_by_its_collider_or_ui_element_else_null()
    {
        // One object for each source of a rectangle, a collider or a UI element, and a last one
        // that has neither.
        var roots = new[]
        {
            World.Obj("kotak", new BoxCollider2D { Size = new(2, 2) }),
            World.Obj("tombol", new Button { Size = new(1, 1) }),
            World.Obj("isian", new InputField { Size = new(1, 1) }),
            World.Obj("kosong"),
        };
        var world = new World(new CodeSceneCatalog().Add("s", () => roots), "s");
        world.Frames(1);

        using var stream = new MemoryStream();
        StateDump.Write(world.Runtime, stream);
        using JsonDocument doc = JsonDocument.Parse(stream.ToArray());
        JsonElement Rect(string path) => doc.RootElement.GetProperty("objects").EnumerateArray()
            .First(o => o.GetProperty("path").GetString() == path).GetProperty("screenRect");

        Camera cam = world.Runtime.Camera;
        float unit = cam.PixelsPerUnit;
        // The rectangle is in pixels with width at index 2 and height at index 3, so a box 2 units
        // wide gives twice PixelsPerUnit.
        Assert.Equal(2 * unit, Rect("kotak")[2].GetSingle(), 0.01f);
        Assert.Equal(unit, Rect("tombol")[3].GetSingle(), 0.01f);
        Assert.Equal(4, Rect("isian").GetArrayLength());
        // GetProperty throws when a key is absent, so this also proves that the key is written
        // with a null value and not left out.
        Assert.Equal(JsonValueKind.Null, Rect("kosong").ValueKind);
    }
}
