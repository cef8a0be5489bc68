using ToyPhone.Engine.Media;

namespace ToyPhone.Game.Family;

/// <summary>The keys of the Family panel's texts, one block of every language file.</summary>
public static class FamilyTexts
{
    public const string Button = "family.button";
    public const string Title = "family.title";
    /// <summary>The panel's hint where no window takes drops (the locked game fills the screen): the add buttons.</summary>
    public const string Hint = "family.hint";
    /// <summary>The hint in a window, which also takes files dropped on it.</summary>
    public const string HintWindow = "family.hint.window";
    public const string Empty = "family.empty";
    public const string ShareLabel = "family.share";
    public const string ShareNever = "family.share.never";
    public const string ShareSometimes = "family.share.sometimes";
    public const string ShareOften = "family.share.often";
    public const string Rename = "family.rename";
    public const string RenameHint = "family.renameHint";
    public const string Remove = "family.remove";
    public const string RemoveConfirm = "family.removeConfirm";
    public const string RemoveClip = "family.removeClip";
    public const string AddCaller = "family.addCaller";
    public const string AddClip = "family.addClip";
    public const string Adding = "family.adding";
    public const string Added = "family.added";
    public const string Saved = "family.saved";
    public const string Removed = "family.removed";
    public const string NameEmpty = "family.error.nameEmpty";
    public const string NameTooLong = "family.error.nameTooLong";
    public const string NameSeparator = "family.error.nameSeparator";
    public const string TooManyCallers = "family.error.tooManyCallers";
    public const string TooManyClips = "family.error.tooManyClips";
    public const string NoPhoto = "family.error.noPhoto";
    public const string TwoPhotos = "family.error.twoPhotos";
    public const string FolderUnreadable = "family.error.folderUnreadable";
    public const string Busy = "family.error.busy";
    public const string Heic = "family.error.heic";
    public const string M4a = "family.error.m4a";

    /// <summary>The message for each problem a file can have.</summary>
    public static string For(MediaProblem problem) => problem switch
    {
        MediaProblem.NotWhatItsNameSays => "family.error.notWhatItsNameSays",
        MediaProblem.UnknownKind => "family.error.unknownKind",
        MediaProblem.Empty => "family.error.empty",
        MediaProblem.Truncated => "family.error.truncated",
        MediaProblem.FileTooLarge => "family.error.fileTooLarge",
        MediaProblem.SoundTooLong => "family.error.soundTooLong",
        MediaProblem.PictureTooLarge => "family.error.pictureTooLarge",
        MediaProblem.Silent => "family.error.silent",
        MediaProblem.TooQuiet => "family.error.tooQuiet",
        MediaProblem.DiskFull => "family.error.diskFull",
        _ => "family.error.unreadable",
    };

    /// <summary>The message for a file of a kind the game does not take: the kinds families often have say how to convert them.</summary>
    public static string ForKind(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".heic" or ".heif" => Heic,
        ".m4a" or ".aac" or ".mp4" or ".3gp" => M4a,
        _ => For(MediaProblem.UnknownKind),
    };

    /// <summary>Every key, in the order the language files list them.</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        Button, Title, Hint, HintWindow, Empty, ShareLabel, ShareNever, ShareSometimes, ShareOften, Rename, RenameHint, Remove, RemoveConfirm,
        RemoveClip, AddCaller, AddClip, Adding, Added, Saved, Removed, NameEmpty, NameTooLong, NameSeparator, TooManyCallers, TooManyClips, NoPhoto, TwoPhotos,
        FolderUnreadable, Busy, Heic, M4a,
    }.Concat(Enum.GetValues<MediaProblem>().Select(For).Distinct()).ToArray();
}
