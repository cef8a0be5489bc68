using ToyPhone.Engine.Storage;
using ToyPhone.Game.Calls;

namespace ToyPhone.Game.Family;

/// <summary>One family caller as the game holds it: its record, its folder in the store, and the caller the phone rings with.</summary>
public sealed record FamilyCaller(FamilyCallerRecord Record, StoredFolder Entry, AnimalScriptable? Caller)
{
    public string Name => Record.Name;
    public bool Shown => !Record.Removed && Caller != null;
}

/// <summary>
/// What an action on the family changed: a message for the panel (a key of the texts), whether it
/// went through, and the file or folder the message is about (shown on the panel, never logged).
/// </summary>
public sealed record FamilyResult(bool Ok, string MessageKey, string? Detail = null, string? Subject = null)
{
    public static FamilyResult Done(string key) => new(true, key);

    public static FamilyResult Refused(string key, string? detail = null, string? subject = null) => new(false, key, detail, subject);

    /// <summary>The same result about <paramref name="subject"/>, unless it already names a more precise one.</summary>
    public FamilyResult About(string subject) => this with { Subject = Subject == null ? subject : $"{subject}/{Subject}" };
}
