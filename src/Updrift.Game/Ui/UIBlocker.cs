using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Keeps the screens from being tapped while any screen animates: active while its count is above zero.</summary>
public sealed class UIBlocker : Behaviour
{
    private int BlockCounter;

    public void Set(bool isOn)
    {
        if (isOn)
        {
            if (BlockCounter == 0) Object.SetActive(true);
            BlockCounter++;
        }
        else
        {
            BlockCounter--;
            if (BlockCounter == 0) Object.SetActive(false);
        }
    }
}
