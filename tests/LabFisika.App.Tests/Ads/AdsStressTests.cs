/*
 * Drives the ad service through ten thousand rewarded-ad rounds while another thread flips the app
 * state and interstitials are requested in between. Each round scripts an outcome, requests the
 * ad, runs frames, lets the simulated user act and checks that exactly one of the reward and
 * failure objects became active. The checks compare running totals, so a late or doubled result
 * shows up in the round where it lands.
 */
using LabFisika.Ads;

namespace LabFisika.App.Tests.Ads;

public class AdsStressTests
{
    /// <summary>
    /// The values must stay contiguous from zero and five in number, because random.Next(5) is cast
    /// straight to this type.
    /// </summary>
    private enum Case
    {
        Watched,
        ClosedEarly,
        NoFill,
        NetworkError,
        Empty,
    }

    [Fact]
    public void Ten_thousand_random_outcomes_from_several_threads_each_show_exactly_one_result_on_the_main_thread_and_never_leave_the_indicator()
    {
        AdOptions options = AdOptions.ForTests with
        {
            CallbackThreads = 4,
            MinLatency = TimeSpan.FromSeconds(0.05),
            MaxLatency = TimeSpan.FromSeconds(0.15),
            RewardAfter = TimeSpan.FromSeconds(1),
            CloseAfter = TimeSpan.FromSeconds(0.1),
            FillRate = 0.7,
            NetworkErrorRate = 0.05,
        };
        var w = new AdsWorld(options);
        // Run(1) makes 21 frames: 1 / 0.05 rounded up is 20, plus one. They give the service time
        // to start before the lesson scene opens.
        w.Run(1);
        w.GoTo("soal");
        // The fixed seed repeats the same sequence of cases, though the timing between threads
        // still varies.
        var random = new Random(11);
        HookCounter hadiah = w.Hadiah.GetComponent<HookCounter>()!;
        HookCounter gagal = w.Gagal.GetComponent<HookCounter>()!;

        // Another thread keeps the app going to the background and back all the while.
        using var stop = new CancellationTokenSource();
        // As a background thread it cannot hold up the end of the process if an assertion throws
        // before Cancel.
        var flipper = new Thread(() =>
        {
            bool fg = false;
            while (!stop.IsCancellationRequested)
            {
                w.Sdk.NotifyAppState(fg ? AppState.Foreground : AppState.Background);
                fg = !fg;
                Thread.Sleep(1);
            }
        })
        { IsBackground = true };
        flipper.Start();

        int rewards = 0, failures = 0;
        for (int i = 0; i < 10_000; i++)
        {
            var c = (Case)random.Next(5);
            // Scripts the rewarded kind only, so the interstitials below get their outcomes from
            // the rates in the options.
            w.Sdk.Script(AdKind.Rewarded, c switch
            {
                Case.NoFill => LoadOutcome.NoFill,
                Case.NetworkError => LoadOutcome.NetworkError,
                Case.Empty => LoadOutcome.Empty,
                _ => LoadOutcome.Fill,
            });

            // Interstitials come and go on other threads meanwhile.
            if (i % 7 == 0)
            {
                w.Ads.Reqinterstitial();
            }

            w.Ads.RequestAndLoadRewardedAd();
            // Six frames are 0.3 s of frame time, twice the longest latency of 0.15 s and well
            // under the 1 s reward time, so an ad is up but has not paid yet.
            for (int f = 0; f < 6; f++)
            {
                w.Frame();
            }

            if (c is Case.Watched or Case.ClosedEarly)
            {
                Assert.True(c == Case.Watched ? w.Sdk.User.WatchToEnd() : w.Sdk.User.CloseEarly(), $"round {i}: no ad on screen");
            }

            w.Frames(2);
            bool expectReward = c == Case.Watched;
            Assert.True((hadiah.Activations, gagal.Activations) == (rewards + (expectReward ? 1 : 0), failures + (expectReward ? 0 : 1)), $"round {i} ({c}): {hadiah.Activations - rewards} rewards, {gagal.Activations - failures} failures; " + string.Join(" | ", w.LinesSince(Math.Max(0, w.Mark - 14))));
            rewards = hadiah.Activations;
            failures = gagal.Activations;
            Assert.False(w.Indicator.ActiveSelf, $"round {i} ({c}): the indicator stayed");
            Assert.False(w.Ads.Rewarded);
            // Activations counts an object turning active, so both must be off again for the next
            // round to be counted.
            w.Hadiah.SetActive(false);
            w.Gagal.SetActive(false);
        }

        stop.Cancel();
        // Waiting for the flipper first means that no new app state can arrive during the last
        // frames.
        flipper.Join();
        w.Frames(3);
        Assert.Equal(10_000, rewards + failures);
        Assert.Equal(0, w.Ads.OffThreadTouches);
        Assert.Null(w.Sdk.Presenting);
    }
}
