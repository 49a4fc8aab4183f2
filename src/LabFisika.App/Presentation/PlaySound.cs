using LabFisika.Engine.Audio;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>
/// Plays <see cref="Suara"/> each time the object is shown (<see cref="OnStart"/>) or pressed
/// (unless <see cref="Untouch"/>); playing restarts a sounding clip from its beginning. Bound calls
/// play a listed source or the source of an active object found by name.
/// </summary>
[SceneComponent("play_sound")]
public sealed class PlaySound : Component
{
    [SceneField("suara")]
    public AudioSource? Suara;

    [SceneField("OnStart")]
    public bool OnStart;

    [SceneField("untouch")]
    public bool Untouch;

    [SceneField("suara_array")]
    public List<AudioSource?> SuaraArray = [];

    [SceneCall("playsound")]
    public void Playsound() => (Suara ?? throw new SceneException("suara is not set")).Play();

    [SceneCall("playsound_array")]
    public void PlaysoundArray(int i)
    {
        if (i < 0 || i >= SuaraArray.Count)
        {
            throw new SceneException($"suara_array has no entry {i} (it has {SuaraArray.Count})");
        }

        (SuaraArray[i] ?? throw new SceneException($"suara_array[{i}] is not set")).Play();
    }

    [SceneCall("playsound_multi")]
    public void PlaysoundMulti(string name) =>
        (Find(name) ?? throw new SceneException($"no active object is named '{name}'")).Require<AudioSource>().Play();

    protected override void BecameActive()
    {
        if (OnStart)
        {
            Playsound();
        }
    }

    protected override void PointerDown(PointerEvent e)
    {
        if (!Untouch && UsePrimary(e))
        {
            Playsound();
        }
    }
}
