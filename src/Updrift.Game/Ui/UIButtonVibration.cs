using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Makes its element buzz lightly: on click for a button, on press for a plain element with a pointer trigger.</summary>
public sealed class UIButtonVibration : Behaviour
{
    protected override void OnCreate()
    {
        var button = Object.Get<UiButton>();
        if (button != null)
        {
            button.OnClick.AddListener(VibroUtil.Light);
            return;
        }
        var trigger = Object.Get<PointerEventTrigger>()
                      ?? throw new InvalidOperationException($"UIButtonVibration on {Name} needs a button or a pointer event trigger on the same object");
        trigger.Add(EventTriggerType.PointerDown, VibroUtil.Light);
    }
}
