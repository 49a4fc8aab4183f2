/*
 * Turns each frame's pointer and key input into calls on the SDK and paints the SDK's state over
 * the scene. Step moves the SDK on first, then gives the input to the inspector if open, else to
 * the full-screen ad, else to the banners, and returns true when the input was used up. Draw reads
 * the state afresh and paints in the reverse order, so the inspector covers the ad and the ad
 * covers the banners. Both take their button rectangles from the same functions, so hit areas
 * match the painted buttons as long as both get the same width and height.
 */
using System.Globalization;
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;

namespace LabFisika.Ads;

/// <summary>
/// The SDK on screen: banners, the full-screen ad and the inspector, drawn over the scene in
/// window pixels. A full-screen ad or the inspector keeps all the input while shown; a press
/// on a banner is the banner's. Steps the SDK once a frame on the main thread.
/// </summary>
public sealed class AdOverlay(AdSdk sdk) : IScreenOverlay
{
    private static readonly Color Shade = new(0.05f, 0.06f, 0.09f);
    private static readonly Color Stripe = new(0.98f, 0.80f, 0.18f);
    private static readonly Color Ink = new(0.08f, 0.08f, 0.1f);
    private static readonly Color Paper = new(0.99f, 0.96f, 0.82f);
    private static readonly Color Card = new(0.16f, 0.18f, 0.24f);
    private static readonly Color Soft = new(0.78f, 0.82f, 0.9f);
    private static readonly Color Accent = new(0.35f, 0.62f, 0.98f);

    private const string TestLabel = "IKLAN UJI · TEST AD";
    private const string NotLesson = "Ini iklan percobaan dari SDK simulasi, bukan bagian pelajaran.";

    /// <summary>
    /// Refilled on each inspector draw. It is as long as the SDK's own log, the most lines
    /// CopyRecentEvents can give without repeating one.
    /// </summary>
    private readonly string[] _events = new string[14];
    /// <summary>
    /// Shared by Step and Draw. CopyBanners stops at eight, and slots past the count it returns may
    /// still hold views from an earlier copy, so loops must stop at that count.
    /// </summary>
    private readonly BannerView[] _banners = new BannerView[8];
    /// <summary>
    /// Keyed by whole seconds left. The two countdowns need separate caches, because the same
    /// number gives a different sentence in each.
    /// </summary>
    private readonly Dictionary<int, string> _rewardIn = [];
    private readonly Dictionary<int, string> _closeIn = [];
    private IReadOnlyList<string> _units = [];
    /// <summary>
    /// SDK time of the last refresh of the unit list; null until the inspector is first drawn.
    /// </summary>
    private TimeSpan? _unitsAt;
    /// <summary>
    /// True from a press on the close button until the next release, so a release there counts only
    /// if its press began there too.
    /// </summary>
    private bool _pressedClose;

    public AdSdk Sdk => sdk;

    public bool Step(InputState input, float dt, float width, float height)
    {
        // Comes before any input is read, so an ad asked for since the last frame is already on
        // screen when this frame's input is judged.
        sdk.Step(dt);
        if (sdk.InspectorOpen)
        {
            if (input.KeyWentDown(Key.Escape) || Released(input, InspectorClose(width)))
            {
                sdk.CloseAdInspector();
            }

            // Returned on the closing frame too, so the release that shut the inspector cannot
            // also reach the scene behind it.
            return true;
        }

        if (sdk.Presenting is not null)
        {
            RectF close = CloseButton(width);
            if (Pressed(input, close))
            {
                // Kept in a field because the release may come in a later frame than the press.
                _pressedClose = true;
            }

            if (input.KeyWentDown(Key.Escape) || (_pressedClose && Released(input, close)))
            {
                // Close does nothing while the ad may not be closed. With a wait of 2 s, a click
                // at 1.5 s has no effect, and a fresh press is needed because the flag is cleared
                // below.
                sdk.Close();
            }
            else if (Released(input, CallToAction(width, height)))
            {
                sdk.ClickPresented();
            }

            // Must follow the test of the release above; clearing the flag earlier would lose the
            // click on the close button.
            if (input.ButtonWentUp(PointerButton.Primary))
            {
                _pressedClose = false;
            }

            return true;
        }

        // An ad can go away between press and release, for instance by being destroyed; without
        // this reset the old press would count towards closing the next ad.
        _pressedClose = false;
        bool kept = false;
        // Goes through the transitions one by one, so two presses within one frame are tested
        // separately, each at its own position.
        for (int i = 0; i < input.TransitionCount; i++)
        {
            PointerTransition t = input.GetTransition(i);
            if (t.Button != PointerButton.Primary || !t.Down)
            {
                continue;
            }

            int count = sdk.CopyBanners(_banners);
            for (int j = 0; j < count; j++)
            {
                BannerView b = _banners[j];
                if (b.IsDrawn && b.BoundsIn(width, height).Contains(t.Position.X, t.Position.Y))
                {
                    sdk.User.ClickBanner(b);
                    kept = true;
                }
            }
        }

        return kept;
    }

    public void Draw(IRenderer r, float width, float height)
    {
        int count = sdk.CopyBanners(_banners);
        for (int i = 0; i < count; i++)
        {
            BannerView b = _banners[i];
            if (b.IsDrawn)
            {
                DrawBanner(r, b.BoundsIn(width, height), b.Size);
            }
        }

        if (sdk.Presenting is { } ad)
        {
            DrawFullScreen(r, ad, width, height);
        }

        if (sdk.InspectorOpen)
        {
            DrawInspector(r, width, height);
        }
    }

    /// <summary>
    /// Ends 16 pixels from the right edge and lies inside the 68-pixel stripe: at width 1280 it
    /// spans x 1030 to 1264 and y 12 to 56.
    /// </summary>
    internal static RectF CloseButton(float width) => new(width - 250, 12, 234, 44);

    internal static RectF CallToAction(float width, float height) => new((width / 2) - 170, (height / 2) + 70, 340, 56);

    internal static RectF InspectorClose(float width) => new(width - 130, 14, 112, 36);

    /// <summary>
    /// Tests the position stored with the release itself, not where the pointer is by the end of
    /// the frame.
    /// </summary>
    private static bool Released(InputState input, RectF rect)
    {
        for (int i = 0; i < input.TransitionCount; i++)
        {
            PointerTransition t = input.GetTransition(i);
            if (t.Button == PointerButton.Primary && !t.Down && rect.Contains(t.Position.X, t.Position.Y))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Pressed(InputState input, RectF rect)
    {
        for (int i = 0; i < input.TransitionCount; i++)
        {
            PointerTransition t = input.GetTransition(i);
            if (t.Button == PointerButton.Primary && t.Down && rect.Contains(t.Position.X, t.Position.Y))
            {
                return true;
            }
        }

        return false;
    }

    private static void DrawBanner(IRenderer r, RectF at, AdSize size)
    {
        r.FillRect(at, 4, Paper);
        r.StrokeRect(at, 4, 2, Stripe.Multiply(new Color(0.8f, 0.7f, 0.3f)));
        // The height picks the layout: text 20 from 120 pixels, 15 from 50, else 12. At height 50
        // the badge is 15 + 10 = 25 high and starts 12.5 below the banner's top edge.
        float text = at.Height >= 120 ? 20 : at.Height >= 50 ? 15 : 12;
        var badge = new RectF(at.X + 8, at.Y + ((at.Height - (text + 10)) / 2), (text * 3.2f) + 10, text + 10);
        if (at.Height >= 120)
        {
            // Tall banners move the badge from the middle to the top, which leaves room for the
            // two lines further down.
            badge = badge with { Y = at.Y + 12 };
        }

        r.FillRect(badge, 4, Stripe);
        r.Text("Iklan", new Vector2(badge.X + 6, badge.Y + 4), text, Ink, true);
        float x = badge.Right + 10;
        float y = badge.Y + 4;
        r.Text(TestLabel, new Vector2(x, y), text, Ink, true);
        if (at.Height >= 60)
        {
            r.Text("Contoh iklan, bukan bagian pelajaran", new Vector2(at.X + 10, badge.Bottom + 8), text - 2, Ink.WithAlpha(0.75f), false);
        }

        if (at.Height >= 120)
        {
            r.Text(size.ToString(), new Vector2(at.X + 10, at.Bottom - text - 12), text - 4, Ink.WithAlpha(0.6f), false);
        }
    }

    private void DrawFullScreen(IRenderer r, FullScreenAd ad, float width, float height)
    {
        r.FillRect(new RectF(0, 0, width, height), 0, Shade);

        // A stripe no lesson screen has: the ad is never mistaken for the lesson.
        r.FillRect(new RectF(0, 0, width, 68), 0, Stripe);
        r.Text(TestLabel, new Vector2(24, 20), 26, Ink, true);

        bool rewarded = ad.Kind is AdKind.Rewarded or AdKind.RewardedInterstitial;
        double left = sdk.SecondsLeft;
        // Rounded up, so 4.2 s left reads 5, and 0 appears only once the time has really run out.
        int seconds = (int)Math.Ceiling(left);
        RectF close = CloseButton(width);
        if (sdk.CloseAllowed)
        {
            r.FillRect(close, 8, Ink);
            // A rewarded ad can be closed at any moment, so while time is left the label warns
            // that closing now forfeits the reward.
            string label = rewarded && left > 0 ? "Tutup (tanpa hadiah)" : "Tutup";
            Vector2 m = r.Measure(label, 20, true);
            r.Text(label, new Vector2(close.X + ((close.Width - m.X) / 2), close.Y + 11), 20, Color.White, true);
        }
        else
        {
            // Reached only for interstitials, the one kind CloseAllowed holds back, so the seconds
            // here count down CloseAfter.
            string wait = Cached(_closeIn, seconds, s => $"Tutup dalam {s} detik");
            Vector2 m = r.Measure(wait, 20, true);
            r.Text(wait, new Vector2(close.Right - m.X - 8, close.Y + 11), 20, Ink, true);
        }

        var card = new RectF((width / 2) - 360, (height / 2) - 170, 720, 340);
        r.FillRect(card, 18, Card);
        Centre(r, Title(ad.Kind), card.Y + 40, width, 40, Color.White, true);
        Centre(r, NotLesson, card.Y + 104, width, 20, Soft, false);
        RectF cta = CallToAction(width, height);
        r.FillRect(cta, 10, Accent);
        Centre(r, "Pelajari lebih lanjut", cta.Y + 16, width, 22, Color.White, true);

        // The video's progress, and what the learner gets for watching.
        var bar = new RectF((width / 2) - 360, height - 90, 720, 10);
        r.FillRect(bar, 5, Card);
        TimeSpan total = rewarded ? sdk.Options.RewardAfter : sdk.Options.CloseAfter;
        // The zero test avoids dividing by zero. With 5 s in total and 2 s left this gives 0.6, a
        // bar of 432 of 720 pixels; an app-open ad has nothing left from the start, so its bar is
        // full.
        float done = total <= TimeSpan.Zero ? 1f : (float)Math.Clamp(1 - (left / total.TotalSeconds), 0, 1);
        r.FillRect(bar with { Width = bar.Width * done }, 5, Stripe);
        if (rewarded)
        {
            string status = left > 0 ? Cached(_rewardIn, seconds, s => $"Hadiah dalam {s} detik") : "Hadiah didapat. Tutup iklan untuk kembali.";
            Centre(r, status, height - 60, width, 22, Color.White, true);
        }
    }

    private void DrawInspector(IRenderer r, float width, float height)
    {
        var panel = new RectF(width - 560, 0, 560, height);
        r.FillRect(panel, 0, new Color(0.08f, 0.09f, 0.12f));
        r.FillRect(panel with { Height = 64 }, 0, Stripe);
        r.Text("Inspektur iklan (pengembang)", new Vector2(panel.X + 18, 20), 22, Ink, true);
        RectF close = InspectorClose(width);
        r.FillRect(close, 6, Ink);
        r.Text("Tutup", new Vector2(close.X + 28, close.Y + 8), 18, Color.White, true);

        // UnitStates builds new strings on each call, so the list is kept for half a second of SDK
        // time. A clock reading earlier than the last refresh also forces a new one.
        if (_unitsAt is not { } at || sdk.Now - at > TimeSpan.FromSeconds(0.5) || sdk.Now < at)
        {
            _units = sdk.UnitStates();
            _unitsAt = sdk.Now;
        }

        float y = 84;
        r.Text("Unit iklan", new Vector2(panel.X + 18, y), 18, Stripe, true);
        y += 30;
        for (int i = 0; i < _units.Count; i++)
        {
            r.Text(_units[i], new Vector2(panel.X + 18, y), 15, Soft, false);
            y += 22;
        }

        if (_units.Count == 0)
        {
            r.Text("(belum ada)", new Vector2(panel.X + 18, y), 15, Soft, false);
            y += 22;
        }

        y += 16;
        r.Text("Kejadian terakhir", new Vector2(panel.X + 18, y), 18, Stripe, true);
        y += 30;
        int n = sdk.CopyRecentEvents(_events);
        // Lines run oldest first, so a short window cuts off the newest. With one unit row they
        // start at y = 182 and the fourteenth sits at 442, which needs a window taller than 466
        // pixels.
        for (int i = 0; i < n && y < height - 24; i++)
        {
            r.Text(_events[i], new Vector2(panel.X + 18, y), 14, Soft, false);
            y += 20;
        }
    }

    private static string Title(AdKind kind) => kind switch
    {
        AdKind.Rewarded => "Video berhadiah",
        AdKind.RewardedInterstitial => "Iklan interstisial berhadiah",
        AdKind.AppOpen => "Iklan pembuka aplikasi",
        _ => "Iklan layar penuh",
    };

    /// <summary>
    /// Centres across the whole window rather than the card, which comes to the same because the
    /// card is centred too. Rounding starts the text on a whole pixel.
    /// </summary>
    private static void Centre(IRenderer r, string text, float y, float width, float size, Color color, bool bold)
    {
        Vector2 m = r.Measure(text, size, bold);
        r.Text(text, new Vector2(MathF.Round((width - m.X) / 2), y), size, color, bold);
    }

    // Texts that change with the countdown are made once per second value, never per frame.
    private static string Cached(Dictionary<int, string> cache, int seconds, Func<int, string> make)
    {
        // The key is the second alone, so make must depend on nothing else. Entries are never
        // dropped; their number is bounded by the longest countdown shown.
        if (!cache.TryGetValue(seconds, out string? text))
        {
            text = make(seconds);
            cache[seconds] = text;
        }

        return text;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"ads overlay ({sdk.Banners.Count} banners)");
}
