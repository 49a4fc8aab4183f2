/*
 * Drives CountdownTimer with frames of chosen length and reads the label on its own object and the
 * two panels around it. Build sets the start time, the tests call Runtime.Frame directly or
 * through Seconds, and the end is seen when the exercise panel goes off and the end panel comes
 * on. The expected texts show the timer's rule: time is taken off before the label is written,
 * minutes and seconds are cut to whole numbers, and a new minute starts at 59. Two tests also
 * require frames that allocate nothing.
 */
using System.Numerics;
using LabFisika.App.Activities;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.App.Tests.Activities;

public class TimerTests
{
    private sealed class Quiz
    {
        public required Harness H { get; init; }

        public required CountdownTimer Timer { get; init; }

        public required SceneObject Exercise { get; init; }

        public required SceneObject End { get; init; }

        /// <summary>
        /// Looks for the label on the timer's own object, so the two components have to share one.
        /// </summary>
        public string Shown => Timer.Object.Require<TextLabel>().Text;
    }

    /// <summary>panel → (soal → waktu [timer]), selesai: the timer's grandparent holds the two panels.</summary>
    private static Quiz Build(float menit, float detik)
    {
        var t = new CountdownTimer { Menit = menit, Detik = detik };
        SceneObject panels = Harness.Obj("panel", Vector3.Zero);
        SceneObject soal = Harness.Under(panels, Harness.Obj("soal", Vector3.Zero));
        SceneObject end = Harness.Under(panels, Harness.Obj("selesai", Vector3.Zero));
        end.SetActive(false);
        Harness.Under(soal, Harness.Obj("waktu", Vector3.Zero, new TextLabel(), t));
        var h = new Harness(new CodeSceneCatalog().Add("kuis", () => [panels]), "kuis");
        // No frame has run yet, unlike in the other benches, because several tests check what the
        // very first frame shows.
        return new Quiz { H = h, Timer = t, Exercise = soal, End = end };
    }

    /// <summary>
    /// Adds up float steps, so it can run a frame more or less than seconds / dt. Callers therefore
    /// stay well away from the moment they test for. The seconds are those handed to the runtime,
    /// before TimeScale.
    /// </summary>
    private static void Seconds(Quiz q, float seconds, float dt = 0.02f)
    {
        for (float t = 0; t < seconds; t += dt)
        {
            q.H.Runtime.Frame(dt);
        }
    }

    [Fact]
    public void One_minute_counts_down_through_fifty_nine_and_ends_on_the_end_panel()
    {
        Quiz q = Build(1, 0);
        q.H.Runtime.Frame(0.02f);
        Assert.Equal("01 : 00", q.Shown);
        q.H.Runtime.Frame(0.02f);
        Assert.Equal("00 : 59", q.Shown);
        q.H.Runtime.Frame(0.02f);
        Assert.Equal("00 : 58", q.Shown);
        // After the third frame just under 59 seconds are left. Another 58.5 leave about half a
        // second, and one more second passes the end.
        Seconds(q, 58.5f);
        Assert.True(q.Exercise.ActiveSelf);
        Seconds(q, 1f);
        Assert.False(q.Exercise.ActiveSelf);
        Assert.True(q.End.ActiveSelf);
        Assert.Equal("00 : 00", q.Shown);
    }

    /// <summary>
    /// With a frame of 0.02, 30 seconds become 29.98 and show 29, and 10 become 9.98 and show 09.
    /// Minutes are cut and not rounded, so 9.99 shows 09.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "00 : 00")]
    [InlineData(12f, 30f, "12 : 29")]
    [InlineData(9.99f, 10f, "09 : 09")]
    [InlineData(10f, 9.99f, "10 : 09")]
    public void The_first_frame_shows_minutes_and_seconds_of_at_least_two_digits(float menit, float detik, string shown)
    {
        Quiz q = Build(menit, detik);
        q.H.Runtime.Frame(0.02f);
        Assert.Equal(shown, q.Shown);
    }

    [Fact]
    public void Zero_minutes_and_zero_seconds_switch_panels_on_the_next_frame()
    {
        Quiz q = Build(0, 0);
        q.H.Runtime.Frame(0.02f);
        Assert.True(q.Exercise.ActiveSelf);
        q.H.Runtime.Frame(0.02f);
        Assert.False(q.Exercise.ActiveSelf);
        Assert.True(q.End.ActiveSelf);
    }

    [Fact]
    public void A_fraction_of_a_minute_shows_whole_minutes_down_to_zero()
    {
        Quiz q = Build(2.5f, 0);
        q.H.Runtime.Frame(0.02f);
        Assert.Equal("02 : 00", q.Shown);
        q.H.Runtime.Frame(0.02f);
        Assert.Equal("01 : 59", q.Shown);
        // The first wrap left 1.5 minutes. Thirty seconds later that minute still runs, and after
        // another sixty the second wrap has left 0.5, shown as 00.
        Seconds(q, 30f);
        Assert.StartsWith("01 : ", q.Shown, StringComparison.Ordinal);
        Seconds(q, 60f);
        Assert.StartsWith("00 : ", q.Shown, StringComparison.Ordinal);

        // The third wrap leaves -0.5 minutes, still shown as 00; the end comes at the fourth.
        Seconds(q, 30f);
        Assert.StartsWith("00 : ", q.Shown, StringComparison.Ordinal);
        Assert.True(q.Exercise.ActiveSelf);
        Seconds(q, 60f);
        Assert.True(q.End.ActiveSelf);
    }

    [Fact]
    public void The_timer_counts_game_time_and_stands_still_when_it_is_paused()
    {
        Quiz q = Build(1, 0);
        q.H.Runtime.TimeScale = 0f;
        Seconds(q, 5f);
        Assert.Equal("01 : 00", q.Shown);
        q.H.Runtime.TimeScale = 2f;
        q.H.Runtime.Frame(0.02f);
        q.H.Runtime.Frame(0.02f);
        Assert.Equal("00 : 59", q.Shown);
        // At double speed 4.9 seconds are 9.8 of game time, and 59 - 9.8 = 49.2 shows 49.
        Seconds(q, 4.9f);
        Assert.Equal("00 : 49", q.Shown);
    }

    [Fact]
    public void The_steady_countdown_allocates_nothing_between_label_changes()
    {
        Quiz q = Build(5, 30);
        // These two frames take the first label change and any one-time allocation out of the
        // measured stretch. The 200 frames after them cover only 0.2 seconds, so the text stays
        // the same.
        q.H.Runtime.Frame(0.001f);
        q.H.Runtime.Frame(0.001f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            q.H.Runtime.Frame(0.001f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The timer may not skip writing just because its own time text is unchanged; it has to notice
    /// that the label holds something else.
    /// </summary>
    [Fact]
    public void A_text_written_on_the_label_by_something_else_is_replaced_by_the_time_on_the_next_frame()
    {
        Quiz q = Build(5, 30);
        q.H.Runtime.Frame(0.001f);
        Assert.Equal("05 : 29", q.Shown);

        // Well inside one second, so what the timer shows has not changed.
        q.Timer.Object.Require<TextLabel>().Text = "tertimpa";
        q.H.Runtime.Frame(0.001f);
        Assert.Equal("05 : 29", q.Shown);
    }

    /// <summary>
    /// The label is overwritten before each frame, so the timer must write each time and reuse its
    /// string. The literal assigned here allocates nothing itself.
    /// </summary>
    [Fact]
    public void Writing_the_time_every_frame_over_another_text_allocates_nothing()
    {
        Quiz q = Build(5, 30);
        TextLabel label = q.Timer.Object.Require<TextLabel>();
        q.H.Runtime.Frame(0.001f);
        q.H.Runtime.Frame(0.001f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            label.Text = "tertimpa";
            q.H.Runtime.Frame(0.001f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("05 : 29", label.Text);
    }
}
