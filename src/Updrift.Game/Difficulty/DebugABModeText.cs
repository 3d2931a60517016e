using System.Collections;
using System.Globalization;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Shows the installation's A/B mode as a number on the label of its object, once, for testing.</summary>
public sealed class DebugABModeText : Behaviour
{
    private UiText? _label;

    /// <summary>What the label shows.</summary>
    public string Text { get; private set; } = "";

    protected override void OnStart()
    {
        _label = Object.Get<UiText>();
        StartRoutine(CrShow());
    }

    private IEnumerator CrShow()
    {
        SetText("-");
        yield return Wait.Seconds(3f);
        SetText(Modeler.AB != null ? Modeler.AB.DiffMode.ToString(CultureInfo.InvariantCulture) : "-");
    }

    private void SetText(string text)
    {
        Text = text;
        if (_label != null) _label.Text = text;
    }
}
