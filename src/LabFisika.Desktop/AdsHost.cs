using LabFisika.Ads;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// The simulated ads in the window: the SDK with the command line's options, drawn over the
/// scene, told of the app going to the background (window minimised or unfocused) and back.
/// </summary>
internal sealed class AdsHost : IScreenOverlay
{
    private readonly AdSdk _sdk;
    private bool? _foreground;

    private AdsHost(AdSdk sdk) => _sdk = sdk;

    public static AdSdk Attach(SceneRuntime runtime, AdOptions options)
    {
        AdSdk sdk = AdsRuntime.AttachAds(runtime, options);
        runtime.Overlays.Add(new AdsHost(sdk));
        return sdk;
    }

    public bool Step(InputState input, float dt, float width, float height)
    {
        bool foreground = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (_foreground is { } was && was != foreground)
        {
            _sdk.NotifyAppState(foreground ? AppState.Foreground : AppState.Background);
        }

        _foreground = foreground;
        return false;
    }

    public void Draw(IRenderer renderer, float width, float height)
    {
    }
}
