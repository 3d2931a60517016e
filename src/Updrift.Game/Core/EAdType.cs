namespace Updrift.Game;

/// <summary>Kinds of advert. Names and values are sent to analytics and stored as map keys: fixed.</summary>
public enum EAdType
{
    INTER = 0,
    RECOVERY = 1,
    AD_FREE = 2,
}
