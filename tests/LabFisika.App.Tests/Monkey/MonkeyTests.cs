/*
 * Feeds seeded random input to scenes through MonkeyRunner, first to the scenes of the shipped
 * catalog and then to small scenes built in code with a planted fault, quit or dead end. The
 * theories over shipped scenes take their rows from static methods that read one lazily built
 * catalog. In the small scenes, private components throw or spoil a position when a condition
 * holds, and the tests judge the MonkeyReport by its fault, message and counts. Board, the click
 * element and the condition table share the flag ClickTarget.Clicked, so Board must clear it
 * whenever it builds the scene.
 */
using System.Globalization;
using System.Numerics;
using LabFisika.App.Activities;
using LabFisika.App.Navigation;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Monkey;

/// <summary>Random input over every shipped scene, and the monkey itself on small scenes with a planted fault.</summary>
public class MonkeyTests
{
    private const int EventsPerScene = 10_000;

    /// <summary>A fixed seed keeps the suite repeatable; set the variable to replay a seed a soak reported.</summary>
    private static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("LABFISIKA_MONKEY_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 20261222;

    /// <summary>
    /// Built on first use and then shared by the row methods and the tests. Lazy also keeps an
    /// exception from the factory, so a content folder that can't be found fails each later use in
    /// the same way.
    /// </summary>
    private static readonly Lazy<ContentCatalog> Shipped = new(() => new ContentCatalog(FindContent(), ComponentRegistry.Create(AppAssembly.Assembly)));

    public static TheoryData<string> ShippedScenes()
    {
        var data = new TheoryData<string>();
        foreach (string name in Shipped.Value.Names)
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void Ten_thousand_random_events_from_a_shipped_scene_raise_no_exception_and_log_no_scene_error(string scene)
    {
        MonkeyReport report = MonkeyRunner.Run(Shipped.Value, scene, Seed, EventsPerScene);

        // Assert.True with the report's text, not Assert.Null, so that a failure prints the
        // report.
        Assert.True(report.Fault is null, report.ToString());
        // A run that stopped short would have fewer events, so the count shows that the whole
        // budget was played.
        Assert.Equal(EventsPerScene, report.Events);
    }

    public static TheoryData<string> ShippedScenesWithCards()
    {
        var data = new TheoryData<string>();
        foreach (string name in Shipped.Value.Names)
        {
            // Every scene is built once just to choose the rows. A scene without a card must stay
            // out, because the test below demands at least one.
            if (Shipped.Value.Build(name).Roots.Any(r => Cards(r).Any()))
            {
                data.Add(name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedScenesWithCards))]
    public void In_a_shipped_exercise_the_monkey_carries_every_card_onto_its_slot(string scene)
    {
        // Both sets gather names over the whole run, so a card counts as landed once it has been
        // seen on a slot, even if it is sent home later. Cards of one scene that share a name
        // count as one.
        var cards = new SortedSet<string>(StringComparer.Ordinal);
        var landed = new SortedSet<string>(StringComparer.Ordinal);
        // Brought back soon after it strays (the menu leads to many other scenes), and given longer, since
        // "Ulangi" now and then sends every card home (seven cards on small drop areas take a while).
        MonkeyReport report = MonkeyRunner.Run(Shipped.Value, scene, Seed, 3 * EventsPerScene, strayLimit: 40, afterFrame: rt =>
        {
            // The monkey wanders into other scenes, whose cards would otherwise be mixed into the
            // sets.
            if (rt.CurrentSceneName != scene)
            {
                return;
            }

            foreach (SceneObject root in rt.Roots)
            {
                foreach (SceneObject card in Cards(root))
                {
                    cards.Add(card.Name);
                    // Landing is read from the tree: a card on a slot has become the child of an
                    // object named pos, so renaming that object in the content would break this
                    // test.
                    if (card.Parent?.Name == "pos")
                    {
                        landed.Add(card.Name);
                    }
                }
            }
        });

        Assert.True(report.Fault is null, report.ToString());
        // Two empty sets are equal, so without this line a run that saw no card would pass.
        Assert.NotEmpty(cards);
        Assert.Equal(cards, landed);
    }

    /// <summary>
    /// One row for each key of the condition table, so a new entry there becomes a new case without
    /// further work.
    /// </summary>
    public static TheoryData<string> Tripwires() => [.. TripConditions.Keys];

    [Theory]
    [MemberData(nameof(Tripwires))]
    public void Every_kind_of_input_the_monkey_makes_reaches_the_scene(string condition)
    {
        // The lambda runs whenever the scene is built, which gives each build its own Tripwire and
        // a cleared click flag.
        CodeSceneCatalog catalog = new CodeSceneCatalog().Add("papan", () => Board(new Tripwire { Condition = condition }));

        MonkeyReport report = MonkeyRunner.Run(catalog, "papan", seed: 1, EventsPerScene);

        Assert.NotNull(report.Fault);
        // The message names the condition, so a fault of another kind can't pass for the expected
        // one.
        Assert.Contains($"tripped: {condition}", report.Fault.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Drags_carry_a_card_onto_its_slot_so_a_fault_that_only_a_landed_card_shows_is_found(int seed)
    {
        // The card starts at (-6, 3) and its slot is at (6, -3), so one drag has to cover 12 units
        // across and 6 down and end on a collider half a unit wide. Random presses and moves that
        // don't belong together would hardly do that.
        MonkeyReport report = MonkeyRunner.Run(CardCatalog(), "latihan", seed, EventsPerScene);

        Assert.NotNull(report.Fault);
        Assert.Contains("a card landed", report.Fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fault_is_reported_with_its_seed_scene_and_event_and_the_same_seed_meets_it_at_the_same_event()
    {
        CodeSceneCatalog catalog = new CodeSceneCatalog().Add("papan", () => Board(new Tripwire { Condition = "R went down" }));

        MonkeyReport first = MonkeyRunner.Run(catalog, "papan", seed: 5, EventsPerScene);
        // Five times the budget with the same seed: meeting the fault at the same event and frame
        // shows that the length of the run does not change the stream of events.
        MonkeyReport longer = MonkeyRunner.Run(catalog, "papan", seed: 5, 5 * EventsPerScene);
        var traced = new List<string>();
        // A third run with the same seed only collects the trace, to compare it with what the
        // fault says about its recent events.
        MonkeyRunner.Run(catalog, "papan", seed: 5, EventsPerScene, trace: (i, e) => traced.Add($"{i}: {e}"));

        MonkeyFault fault = Assert.IsType<MonkeyFault>(first.Fault);
        Assert.Equal(fault.EventIndex, longer.Fault?.EventIndex);
        Assert.Equal(fault.Frame, longer.Fault?.Frame);
        string text = first.ToString();
        Assert.Contains("seed 5", text, StringComparison.Ordinal);
        Assert.Contains("scene 'papan'", text, StringComparison.Ordinal);
        Assert.Contains($"at event {fault.EventIndex} ", text, StringComparison.Ordinal);
        Assert.Contains("--seed 5", text, StringComparison.Ordinal);

        // The key went down in the frame gathered by one of the last events before the fault.
        string[] lastEvents = [.. traced.Take(fault.EventIndex + 1).TakeLast(5)];
        // With a fault at event 41, Take keeps the entries at positions 0 to 41 and TakeLast
        // leaves 37 to 41. A key goes down either by KeyDown or by KeyTap, so either may have
        // sprung the trap.
        Assert.Contains(lastEvents, e => e.EndsWith("KeyDown R", StringComparison.Ordinal) || e.EndsWith("KeyTap R", StringComparison.Ordinal));
        Assert.All(lastEvents, e => Assert.Contains(e, fault.RecentEvents, StringComparison.Ordinal));
    }

    [Fact]
    public void A_quit_starts_the_scene_again_and_the_scene_still_gets_every_event()
    {
        // The collider is 100 units wide and centred on the origin, so almost any press hits it
        // and quits come often.
        CodeSceneCatalog catalog = new CodeSceneCatalog().Add("keluar", () =>
            [Harness.Obj("tombol_keluar", Vector3.Zero, new BoxCollider2D { Size = new Vector2(100, 100) }, new ExitApp())]);

        MonkeyReport report = MonkeyRunner.Run(catalog, "keluar", seed: 1, EventsPerScene);

        Assert.True(report.Fault is null, report.ToString());
        // Without at least one quit the next assertion would prove nothing about starting again.
        Assert.True(report.Quits > 0, report.Summary);
        // The catalog has one scene, so an event missing here would have been lost around a
        // restart.
        Assert.Equal(EventsPerScene, report.EventsInScene);
    }

    [Fact]
    public void A_monkey_that_left_its_scene_for_one_it_cannot_leave_is_brought_back()
    {
        // Two ways lead into buntu, the Escape key and a click on the huge collider, and none
        // leads out, since its only object has no component. Only the stray limit can bring the
        // monkey back.
        CodeSceneCatalog catalog = new CodeSceneCatalog()
            .Add("awal", () =>
            [
                Harness.Obj("kembali", Vector3.Zero, new EscScene { Scene = "buntu" }),
                Harness.Obj("buka", Vector3.Zero, new BoxCollider2D { Size = new Vector2(100, 100) }, new BukaScene { Scene = "buntu" }),
            ])
            .Add("buntu", () => [Harness.Obj("kosong", Vector3.Zero)]);

        MonkeyReport report = MonkeyRunner.Run(catalog, "awal", seed: 1, EventsPerScene, strayLimit: 100);

        Assert.True(report.Fault is null, report.ToString());
        Assert.Contains("buntu", report.ScenesVisited);
        Assert.True(report.Returns > 0, report.Summary);
    }

    [Fact]
    public void A_position_that_is_no_longer_a_number_is_a_fault()
    {
        // Corrupter throws nothing, so this fault is found only if the run itself examines the
        // objects' positions.
        CodeSceneCatalog catalog = new CodeSceneCatalog().Add("papan", () => [Harness.Obj("rusak", Vector3.Zero, new Corrupter())]);

        MonkeyReport report = MonkeyRunner.Run(catalog, "papan", seed: 1, EventsPerScene);

        Assert.NotNull(report.Fault);
        Assert.Contains("'rusak' has a position or scale that is not a finite number", report.Fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_exception_that_escapes_the_runtime_is_reported_as_unhandled()
    {
        // Escape leads to a scene whose factory throws, so the exception comes from building a
        // scene and not from a component's update. The cast names the overload of Add, because a
        // lambda that only throws has no return value to choose it by.
        CodeSceneCatalog catalog = new CodeSceneCatalog()
            .Add("awal", () => [Harness.Obj("kembali", Vector3.Zero, new EscScene { Scene = "rusak" })])
            .Add("rusak", (Func<SceneContent>)(() => throw new InvalidOperationException("the scene cannot be built")));

        MonkeyReport report = MonkeyRunner.Run(catalog, "awal", seed: 1, EventsPerScene);

        Assert.NotNull(report.Fault);
        Assert.StartsWith("unhandled", report.Fault.Message, StringComparison.Ordinal);
        Assert.Contains("the scene cannot be built", report.Fault.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Tripwire evaluates one entry per frame. The pointer counts as outside only past the left or
    /// the bottom edge, a width other than 1280 counts as a resize, and the Escape entry leaves out
    /// a press begun in the same frame, so it needs a pointer already held from before.
    /// </summary>
    private static readonly Dictionary<string, Func<InputState, Camera, bool>> TripConditions = new()
    {
        ["R went down"] = (input, _) => input.KeyWentDown(Key.R),
        ["Escape went down"] = (input, _) => input.KeyWentDown(Key.Escape),
        ["Tab and an arrow held"] = (input, _) => input.KeyHeld(Key.Tab) && input.KeyHeld(Key.Left),
        ["Escape went down with the pointer held"] = (input, _) => input.KeyWentDown(Key.Escape) && input.PointerHeld && !input.PointerWentDown,
        ["text typed"] = (input, _) => input.TypedText.Length > 0,
        ["a press and its release in one frame"] = (input, _) => input.PointerWentDown && input.PointerWentUp,
        ["the pointer outside the window"] = (input, camera) => input.PointerPosition.X < 0 || input.PointerPosition.Y > camera.ViewportHeight,
        ["the window resized"] = (_, camera) => camera.ViewportWidth != 1280f,
        ["the button clicked"] = (_, _) => ClickTarget.Clicked,
    };

    /// <summary>A scene with a small UI button and a collider, as targets among empty space, and a planted fault.</summary>
    private static IReadOnlyList<SceneObject> Board(Tripwire tripwire)
    {
        // An earlier case on this thread may have left the flag set, and then the click condition
        // would trip in the first frame without any click.
        ClickTarget.Clicked = false;
        return
        [
            Harness.Obj("tombol", new Vector3(-6, 3, 0), new ClickTarget { Size = new Vector2(0.8f, 0.5f) }),
            Harness.Obj("kotak", new Vector3(5, -3, 0), new BoxCollider2D { Size = new Vector2(0.6f, 0.6f) }),
            Harness.Obj("jebakan", Vector3.Zero, tripwire),
        ];
    }

    /// <summary>A card far from its slot, a wrong slot on the way, and a fault when the card lands on its slot.</summary>
    private static CodeSceneCatalog CardCatalog() => new CodeSceneCatalog().Add("latihan", () =>
    {
        SceneObject objek = Harness.Obj("objek", Vector3.Zero);
        // Both slots are named pos, but only this one is in the card's Target and carries the
        // LandingTripwire, so a drop on the other one can't raise the expected fault.
        SceneObject slot = Harness.Obj("pos", new Vector3(6, -3, 0), new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) }, new Slot(), new LandingTripwire());
        SceneObject wrong = Harness.Obj("pos", new Vector3(0, -3, 0), new BoxCollider2D { Size = new Vector2(1, 1) }, new Slot());
        // The card begins under objek, not under a slot, so the tripwire's slot has no child until
        // the card lands.
        Harness.Under(objek, Harness.Obj("kartu", new Vector3(-6, 3, 0), new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) }, new DragObjek
        {
            Backspeed = 0.2f,
            NewScaleDrag = new Vector3(1.2f, 1.2f, 1),
            NewScaleTempel = Vector3.One,
            Target = [slot],
        }));
        return [objek, slot, wrong];
    });

    /// <summary>
    /// Walks the tree depth first and yields an object before its descendants. It is lazy, so a
    /// caller that asks only Any() stops at the first card.
    /// </summary>
    private static IEnumerable<SceneObject> Cards(SceneObject root)
    {
        if (root.GetComponent<DragObjek>() is not null)
        {
            yield return root;
        }

        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            foreach (SceneObject card in Cards(root.Transform.GetChild(i).Object))
            {
                yield return card;
            }
        }
    }

    /// <summary>
    /// Climbs from the test binaries towards the root of the drive. A folder named content counts
    /// only if it holds scenes, so another folder of that name on the way is passed over.
    /// </summary>
    private static string FindContent()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content folder not found above the test binaries");
    }

    private sealed class Tripwire : Component
    {
        public string Condition = "";

        protected override void Update()
        {
            // Condition must be a key of the table; for any other text the indexer throws
            // KeyNotFoundException instead of the expected SceneException.
            if (TripConditions[Condition](Input, MainCamera))
            {
                throw new SceneException($"tripped: {Condition}");
            }
        }
    }

    /// <summary>A fault that leaves no log line: P turns the object's position into not-a-number.</summary>
    private sealed class Corrupter : Component
    {
        protected override void Update()
        {
            if (Input.KeyWentDown(Key.P))
            {
                // One coordinate that is not finite is enough; y and z stay ordinary numbers.
                Transform.LocalPosition = new Vector3(float.NaN, 0, 0);
            }
        }
    }

    private sealed class ClickTarget : UiElement
    {
        /// <summary>
        /// Each thread has its own copy, so tests running in parallel don't see each other's
        /// clicks. This works only while the scene is built, clicked and checked on one thread.
        /// </summary>
        [ThreadStatic]
        public static bool Clicked;

        protected override void PointerClick(PointerEvent e) => Clicked = true;
    }

    private sealed class LandingTripwire : Component
    {
        protected override void Update()
        {
            // Sits on the slot itself, where a landed card shows up as a child.
            if (Transform.ChildCount > 0)
            {
                throw new SceneException("a card landed");
            }
        }
    }
}
