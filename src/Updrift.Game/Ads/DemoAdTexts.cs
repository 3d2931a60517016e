/*
 * Names each text of the demo panels by a compile-time constant and gathers the same keys in one
 * array, so that they can be gone through as a set.
 */
namespace Updrift.Game;

/// <summary>
/// The string-table keys of the demo ad network's panels (its consent form, the permission
/// dialogs and its ads), which the desktop program draws in the game's language.
/// </summary>
public static class DemoAdTexts
{
    /// <summary>
    /// The key's text is the identifier itself, here "AD_DEMO_LABEL", so renaming a constant also
    /// changes the key, and the string table has to follow.
    /// </summary>
    public const string AD_DEMO_LABEL = nameof(AD_DEMO_LABEL);
    public const string AD_DEMO_NOTE = nameof(AD_DEMO_NOTE);
    public const string AD_HEADLINE = nameof(AD_HEADLINE);
    public const string AD_TAGLINE = nameof(AD_TAGLINE);
    public const string AD_REWARD_IN = nameof(AD_REWARD_IN);
    public const string AD_REWARD_EARNED = nameof(AD_REWARD_EARNED);
    public const string AD_CLOSE_IN = nameof(AD_CLOSE_IN);
    public const string AD_CLOSE_NOW = nameof(AD_CLOSE_NOW);
    public const string CONSENT_TITLE = nameof(CONSENT_TITLE);
    public const string CONSENT_TEXT = nameof(CONSENT_TEXT);
    public const string CONSENT_PERSONALISED = nameof(CONSENT_PERSONALISED);
    public const string CONSENT_NON_PERSONALISED = nameof(CONSENT_NON_PERSONALISED);
    public const string CONSENT_DECLINE = nameof(CONSENT_DECLINE);
    public const string PERM_STORAGE = nameof(PERM_STORAGE);
    public const string PERM_LOCATION = nameof(PERM_LOCATION);
    public const string PERM_STEP = nameof(PERM_STEP);
    public const string PERM_ALLOW = nameof(PERM_ALLOW);
    public const string PERM_DENY = nameof(PERM_DENY);

    /// <summary>
    /// Kept by hand: the compiler does not notice a key left out, so a new constant must be added
    /// here too. Callers share this one array, and readonly does not protect its elements.
    /// </summary>
    public static readonly string[] All =
    [
        AD_DEMO_LABEL, AD_DEMO_NOTE, AD_HEADLINE, AD_TAGLINE, AD_REWARD_IN, AD_REWARD_EARNED, AD_CLOSE_IN, AD_CLOSE_NOW,
        CONSENT_TITLE, CONSENT_TEXT, CONSENT_PERSONALISED, CONSENT_NON_PERSONALISED, CONSENT_DECLINE,
        PERM_STORAGE, PERM_LOCATION, PERM_STEP, PERM_ALLOW, PERM_DENY,
    ];
}
