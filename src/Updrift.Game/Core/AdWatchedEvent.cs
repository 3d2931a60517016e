namespace Updrift.Game;

/// <summary>A rewarded video paid out.</summary>
public struct AdWatchedEvent
{
    public EAdType Type;
}
