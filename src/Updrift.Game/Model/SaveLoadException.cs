namespace Updrift.Game;

/// <summary>
/// A save file that could not be read or written. The message is "FAIL TO LOAD: " or
/// "FAIL TO SAVE: ", the save name, a line break and the cause.
/// </summary>
public sealed class SaveLoadException : Exception
{
    public SaveLoadException(string message, Exception cause) : base(message, cause) { }
}
