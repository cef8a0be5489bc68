using ToyPhone.Engine.Storage;
using ToyPhone.Game.Calls;

namespace ToyPhone.Game.Family;

/// <summary>One family caller as the game holds it: its record, its folder in the store, and the caller the phone rings with.</summary>
public sealed record FamilyCaller(FamilyCallerRecord Record, StoredFolder Entry, AnimalScriptable? Caller)
{
    public string Name => Record.Name;
    public bool Shown => !Record.Removed && Caller != null;
}

/// <summary>What an action on the family changed: a message for the panel (a key of the texts), and whether it went through.</summary>
public sealed record FamilyResult(bool Ok, string MessageKey, string? Detail = null)
{
    public static FamilyResult Done(string key) => new(true, key);

    public static FamilyResult Refused(string key, string? detail = null) => new(false, key, detail);
}
