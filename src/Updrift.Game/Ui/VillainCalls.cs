namespace Updrift.Game;

/// <summary>The villain's poses as the start screen asks for them.</summary>
internal static class VillainCalls
{
    /// <summary>Counts the requests, so the hold rules can be checked before the villain exists.</summary>
    internal static int AimRequests;
    internal static int IdleRequests;

    public static void SetAimState()
    {
        AimRequests++;
        // CALL SITE: World.Villain.SetAimState(); joins when the villain lands with the world objects.
    }

    public static void SetIdleState()
    {
        IdleRequests++;
        // CALL SITE: World.Villain.SetIdleState(); joins when the villain lands with the world objects.
    }

    internal static void Reset() => AimRequests = IdleRequests = 0;
}
