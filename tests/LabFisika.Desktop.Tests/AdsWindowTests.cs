using System.Globalization;
using System.Text.Json.Nodes;

namespace LabFisika.Desktop.Tests;

/// <summary>The real program from its first scene to a rewarded video on the caliper screen, the simulated user watching or closing it.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class AdsWindowTests(WindowFixture fixture)
{
    [SkippableTheory]
    [InlineData("watch", "petunjuk_video", "video_gagal")]
    [InlineData("close-early", "video_gagal", "petunjuk_video")]
    public void A_rewarded_video_asked_for_on_the_caliper_screen_ends_in_the_reward_or_the_failure_object(string user, string shown, string hidden)
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        var script = new JsonArray
        {
            // The first start's welcome on the menu is put away first.
            Pointer(140, "down", "informasi/kerangka/tutup"),
            Pointer(144, "up", "informasi/kerangka/tutup"),
            Pointer(160, "down", "tombol_jangka_sorong"),
            Pointer(164, "up", "tombol_jangka_sorong"),
            Pointer(200, "down", "tombol_video"),
            Pointer(204, "up", "tombol_video"),
            new JsonObject { ["frame"] = 235, ["screenshot"] = dir.File("ad.png") },
        };
        dir.Write("play.json", script.ToJsonString());

        RunResult run = DesktopProgram.Run(
            [
                "--scene", "loading", "--window", "1280x720", "--fixed-dt", "0.016", "--frames", 330.ToString(CultureInfo.InvariantCulture),
                "--data-dir", dir.File("data"), "--dump-state", dir.File("end.json"), "--play", dir.File("play.json"),
                "--ads", $"deterministic,latency=0.3,reward=1,user={user}",
            ],
            display);
        Assert.True(run.ExitCode == 0, run.ToString());
        StateDumpFile end = StateDumpFile.Read(dir.File("end.json"));
        Assert.Equal("jangka_sorong", end.Scene);
        Assert.True(end.Has(shown), $"{shown} is not shown");
        Assert.False(end.Has(hidden), $"{hidden} is shown");
        Assert.False(end.Has("Canvas Loading/memuat_video"), "the loading indicator stayed");

        // On screen the ad wears the test-ad stripe across the top, which no lesson screen has.
        PngImage ad = PngImage.Read(dir.File("ad.png"));
        int rgb = ad.Rgb(640, 4);
        Assert.True(Near(rgb >> 16, 0xFA) && Near((rgb >> 8) & 0xFF, 0xCC) && Near(rgb & 0xFF, 0x2E), $"top of the ad is #{rgb:x6}");
    }

    private static bool Near(int a, int b) => Math.Abs(a - b) <= 3;

    private static JsonObject Pointer(int frame, string kind, string at) => new() { ["frame"] = frame, ["pointer"] = kind, ["at"] = at };
}
