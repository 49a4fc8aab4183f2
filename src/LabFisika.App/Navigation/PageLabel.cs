using System.Globalization;
using LabFisika.Engine.Rendering;

namespace LabFisika.App.Navigation;

/// <summary>Writes "n / N" into a label, building the text only when a number changed (no garbage per frame).</summary>
internal struct PageLabel
{
    private TextLabel? _label;
    private int _n;
    private int _count;

    public void Show(TextLabel label, int n, int count)
    {
        if (ReferenceEquals(label, _label) && n == _n && count == _count)
        {
            return;
        }

        _label = label;
        _n = n;
        _count = count;
        label.Text = string.Create(CultureInfo.InvariantCulture, $"{n} / {count}");
    }
}
