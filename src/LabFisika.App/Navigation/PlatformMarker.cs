/*
 * Hides a marker component's object on one given platform.
 */
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

internal static class PlatformMarker
{
    public static void HideOn(Component marker, DevicePlatform platform)
    {
        // With a null runtime the comparison is false, so nothing hides.
        if (marker.Object.Runtime?.Services.Platform == platform)
        {
            marker.Object.SetActive(false);
        }
    }
}
