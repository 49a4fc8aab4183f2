using System.Reflection;
using LabFisika.App.Presentation;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Content;

/// <summary>
/// What every shipped scene owes the learner, whoever made it: it loads, its camera fits the
/// window, and everything that can be pressed answers the press with a look and a click.
/// </summary>
public class SceneFeelTests
{
    private static readonly string ContentRoot = FindContent();

    // Press feedback that shows, and press feedback that sounds, by their scene names.
    private static readonly HashSet<string> Visible = ["kliktombol", "tombolscale", "tombolgelap"];
    private static readonly HashSet<string> Audible = ["kliktombol", "suaratombol", "sound_btn"];

    // These answer presses only through a 2D collider.
    private static readonly HashSet<string> ColliderOnly = ["tombolscale", "tombolgelap", "suaratombol"];

    // Feedback and looks of their own: pressing them is not what makes an object a control.
    private static readonly HashSet<string> NotControls = ["kliktombol", "tombolscale", "tombolgelap", "suaratombol", "setscale", "tampak_tekan", "hover"];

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

    private static ContentCatalog Catalog() => new(ContentRoot, ComponentRegistry.Create(AppAssembly.Assembly));

    public static TheoryData<string> Scenes() => [.. Catalog().Names.Order(StringComparer.Ordinal)];

    private static IEnumerable<SceneObject> All(SceneObject o)
    {
        yield return o;
        foreach (Transform child in o.Transform.Children)
        {
            foreach (SceneObject d in All(child.Object))
            {
                yield return d;
            }
        }
    }

    private static string Name(Component c) => ComponentRegistry.SceneNameOf(c.GetType());

    /// <summary>
    /// An application component that acts on a tap (its own press or release hooks) and is not a
    /// drag: a drag follows the pointer, which is feedback of its own.
    /// </summary>
    private static bool ActsOnTap(Component c)
    {
        Type t = c.GetType();
        if (t.Assembly != AppAssembly.Assembly || NotControls.Contains(Name(c)))
        {
            return false;
        }

        bool Declares(string hook) =>
            t.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public) is { } m && m.DeclaringType != typeof(Component);

        return (Declares("PointerUp") || Declares("PointerClick") || Declares("PointerDown"))
            && !Declares("PointerHeld") && !Declares("BeginDrag") && !Declares("Drag");
    }

    private static bool Pressable(SceneObject o) =>
        o.Components.Any(c => c is Button)
        || (o.Components.Any(c => c is Collider2D) && o.Components.Any(ActsOnTap));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_loads_without_a_problem(string scene) =>
        Assert.Empty(Catalog().CheckScene(scene).Select(d => d.ToString()));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_has_a_camera_fitted_to_the_window(string scene)
    {
        SceneContent content = Catalog().Build(scene);
        Assert.Contains(content.Roots.SelectMany(All), o => o.GetComponent<CameraView>() is not null && o.GetComponent<Screen>() is not null);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Everything_pressable_answers_a_press_with_a_look_and_a_click(string scene)
    {
        SceneContent content = Catalog().Build(scene);
        List<string> missing = [];
        bool clicksShared = false;
        foreach (SceneObject o in content.Roots.SelectMany(All))
        {
            // Collider-only feedback on an object without a collider would never be pressed.
            bool collider = o.Components.Any(c => c is Collider2D);
            string[] names = [.. o.Components.Select(Name).Where(n => collider || !ColliderOnly.Contains(n))];
            bool sounds = names.Contains("suaratombol") || names.Contains("sound_btn")
                || o.Components.OfType<KlikTombol>().Any(k => k.SuaraTombol.Length > 0);
            clicksShared |= names.Contains("suaratombol") || names.Contains("sound_btn");
            if (Pressable(o) && (!names.Any(Visible.Contains) || !sounds))
            {
                missing.Add($"{o.Path} ({string.Join(", ", o.Components.Select(Name))})");
            }
        }

        Assert.True(missing.Count == 0, $"{scene}: pressable without a look and a click:\n" + string.Join("\n", missing));
        if (clicksShared)
        {
            SceneObject? player = content.Roots.SelectMany(All).FirstOrDefault(o => o.Name == SuaraTombol.Pemutar && o.ActiveSelf);
            Assert.True(player?.GetComponent<AudioSource>() is { Clip.Length: > 0 }, $"{scene}: no active '{SuaraTombol.Pemutar}' with a clip to click with");
        }
    }
}
