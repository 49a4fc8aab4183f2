/*
 * Checks a VideoPlayer that uses an animator as its picture, in a small scene stepped by hand.
 * Film builds the pair; each test then starts, toggles or hides the film, runs frames of 0.125 s
 * and compares the player's state with x of the panel, which reads the time shown.
 */
using LabFisika.Engine.Animation;

namespace LabFisika.Engine.Tests.Animation;

public class VideoPlayerTests
{
    /// <summary>A one-second film whose picture (x of the animator's object) reads the film's time.</summary>
    private static (AnimScene Scene, VideoPlayer Film) Film(bool loop = false)
    {
        var film = new VideoPlayer { Length = 1f, Loop = loop };
        var scene = new AnimScene(
            new Animator
            {
                Clips = [A.Clip("putar", 1, false, A.Ramp())],
                States = [A.State("putar", "putar")],
                Transitions = [A.Go("*", "putar", "ulang")],
            },
            s =>
            {
                // Setup runs once the animator exists but before the world loads, so the film
                // already has its picture when the scene starts.
                film.Clip = s.Animator;
                s.Root.AddComponent(film);
            });
        return (scene, film);
    }

    [Fact]
    public void A_film_waits_on_its_first_picture_plays_pauses_where_it_stands_and_goes_on_from_there()
    {
        (AnimScene s, VideoPlayer film) = Film();
        s.Frames(4);
        Assert.False(film.IsPlaying);
        Assert.Equal(0f, s.X);

        film.Play();
        // The first frame after Play shows time 0 and the next two add 0.125 each, giving 0.25.
        // Resuming has no such first frame: 0.25 + 2 * 0.125 = 0.5.
        s.Frames(3);
        Assert.True(film.IsPlaying);
        Assert.Equal(0.25f, s.X);

        film.Toggle();
        s.Frames(4);
        Assert.False(film.IsPlaying);
        Assert.Equal(0.25f, s.X);

        film.Toggle();
        s.Frames(2);
        Assert.Equal(0.5f, s.X);
    }

    [Fact]
    public void At_its_end_a_film_holds_the_last_picture_and_played_again_starts_from_the_first()
    {
        (AnimScene s, VideoPlayer film) = Film();
        film.Play();
        s.Frames(12);
        Assert.False(film.IsPlaying);
        Assert.Equal(1f, s.X);

        film.Play();
        s.Frames(1);
        Assert.True(film.IsPlaying);
        Assert.Equal(0f, s.X);
        s.Frames(2);
        Assert.Equal(0.25f, s.X);
    }

    [Fact]
    public void A_looping_film_starts_again_at_its_end_and_a_hidden_film_pauses()
    {
        (AnimScene s, VideoPlayer film) = Film(loop: true);
        film.Play();
        // Nine of the ten frames advance the film: 1.125 s, wrapped to about 0.125.
        s.Frames(10);
        Assert.True(film.IsPlaying);
        Assert.InRange(film.Time, 0, 0.5);

        s.Root.SetActive(false);
        Assert.False(film.IsPlaying);
    }
}
