using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Shows the latest error or exception, with its stack trace, over the game.</summary>
public sealed class ExceptionCatcher : Behaviour
{
    public string Text { get; private set; } = "";

    public void Init()
    {
        Log.MessageReceived += LogCallback;
    }

    protected override void OnDestroy()
    {
        Log.MessageReceived -= LogCallback;
    }

    private void LogCallback(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Error && type != LogType.Exception) return;
        Text = condition + "\n" + stackTrace;
        Object.SetActive(true);
    }
}
