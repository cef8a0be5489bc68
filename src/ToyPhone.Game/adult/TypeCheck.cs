namespace ToyPhone.Game.Adult;

/// <summary>What the parental gate is guarding at the moment. Lives only in memory.</summary>
public enum TypeCheck
{
    policy,
    terms,
    rateUs,

    /// <summary>Agreeing to the privacy policy and the terms of use in the consent window.</summary>
    agree,

    /// <summary>Leaving the locked game (the back key on the keypad, or the window's close request).</summary>
    leave,

    /// <summary>Waking the sleeping phone.</summary>
    wake,

    /// <summary>Opening the limits panel (volume, play time, quiet hours).</summary>
    limits,

    /// <summary>Opening the Family panel, where the family's callers are added and removed.</summary>
    family,

    /// <summary>Turning the toddler lock off on the settings panel.</summary>
    unlock,
}
