using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>
/// A menu of pages (its children), exactly one shown. <see cref="SetActive"/> steps it; past either
/// end it wraps to the other end (not a remainder: any overshoot lands on the first page, any
/// undershoot on the last), or with <see cref="NoReapet"/> an overshoot ends the menu: the result
/// object shows and the menu hides. The page index is kept in "pos_materi" unless <see cref="NoPerf"/>.
/// </summary>
[SceneComponent("nav_menu")]
public sealed class NavMenu : Component
{
    public const string PositionKey = "pos_materi";

    /// <summary>The page shown, from 0; the scene gives the start value.</summary>
    [SceneField("urutan")]
    public int Urutan;

    [SceneField("no_perf")]
    public bool NoPerf;

    [SceneField("no_reapet")]
    public bool NoReapet;

    [SceneField("hasil")]
    public SceneObject? Hasil;

    [SceneField("nomor")]
    public TextLabel? Nomor;

    private PageLabel _label;

    /// <summary>Steps the menu by <paramref name="a"/> pages. A menu without pages ignores it.</summary>
    [SceneCall("set_active")]
    public void SetActive(int a)
    {
        Transform t = Transform;
        int n = t.ChildCount;
        if (n == 0)
        {
            return;
        }

        // Summed wide: a stored index near int.MaxValue must overshoot, not turn negative.
        long sum = (long)Urutan + a;
        if (sum < 0)
        {
            Urutan = n - 1;
        }
        else if (sum > n - 1)
        {
            if (!NoReapet)
            {
                Urutan = 0;
            }
            else
            {
                SceneObject hasil = Hasil ?? throw new SceneException("hasil is not set");
                hasil.SetActive(true);
                Object.SetActive(false);
            }
        }
        else
        {
            Urutan = (int)sum;
        }

        for (int i = 0; i < n; i++)
        {
            t.GetChild(i).Object.SetActive(false);
        }

        if (Urutan < 0 || Urutan >= n)
        {
            throw new SceneException($"page {Urutan} does not exist (the menu has {n})");
        }

        t.GetChild(Urutan).Object.SetActive(true);
        if (!NoPerf)
        {
            Prefs.SetInt(PositionKey, Urutan);
        }
    }

    protected override void Start() => SetActive(NoPerf ? 0 : Prefs.GetInt(PositionKey));

    protected override void Update()
    {
        if (Nomor is { } nomor)
        {
            _label.Show(nomor, Urutan + 1, Transform.ChildCount);
        }
    }
}
