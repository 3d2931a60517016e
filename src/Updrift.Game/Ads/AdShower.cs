namespace Updrift.Game;

/// <summary>The game's single entry to advertising.</summary>
public static class AdShower
{
    public static bool IsActive { get; private set; }

    public static void Init(bool isActive)
    {
        IsActive = isActive;
    }

    public static void OnGameResume()
    {
    }
}
