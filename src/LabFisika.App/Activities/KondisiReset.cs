using System.Globalization;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>At start, switches this object's animator on unless the preference "hukum pascal" is set.</summary>
[SceneComponent("kondisi_reset")]
public sealed class KondisiReset : Component
{
    protected override void Start()
    {
        int v = Prefs.GetInt("hukum pascal");
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"hukum pascal = {v}"));
        if (v == 0)
        {
            Object.Require<Animator>().Enabled = true;
        }
    }
}
