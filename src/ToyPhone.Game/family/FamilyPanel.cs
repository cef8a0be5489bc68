using System.Numerics;
using ToyPhone.Engine.App;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Language;

namespace ToyPhone.Game.Family;

/// <summary>
/// The grown-ups' Family panel, opened from the settings panel through the parental gate: the
/// family callers with their photos and names; for the selected one its clips (each can be
/// removed), rename and remove (which asks once more); how often the family calls; and files
/// dropped on the window while it is open. It closes itself after two minutes untouched.
/// </summary>
public sealed class FamilyPanel : Component
{
    public const double UntouchedSeconds = 120;

    /// <summary>The stored share of each choice: never, sometimes (the default), often.</summary>
    public static readonly int[] Shares = { 0, AnimalCall.DefaultFamilyCallShare, 67 };

    public FamilyBook? book;
    public GameLanguage? language;
    public TextLabel? message;
    public TextLabel? selectedName;
    public Button? renameBtn;
    public Button? removeBtn;
    public TextLabel? removeLabel;
    public GameObject? emptyNote;
    public List<(Button Button, Image Photo, TextLabel Name)> callerButtons = new();
    public List<(GameObject Row, TextLabel Label, Button Remove)> clipRows = new();
    public List<Button> shareButtons = new();
    public Button? addCallerBtn;
    public Button? addClipBtn;
    /// <summary>How far left of its row's centre the add-clip button stands, in the row after the last clip.</summary>
    public float addClipX;

    /// <summary>The face of the chosen share and of the others; the scene gives both, each with its words readable on it.</summary>
    public Color chosenFace = Color.FromHex("#FFD66B");
    public Color choiceFace = Color.FromHex("#DCEEFF");

    private int _selected = -1;
    private bool _confirmingRemove;
    private string? _typing;
    private double _lastTouch;
    private int _callersBeforeImport;
    private Task<IReadOnlyList<string>>? _choosing;

    /// <summary>The caller the actions apply to, or null.</summary>
    public FamilyCaller? Selected => book != null && _selected >= 0 && _selected < book.Callers.Count ? book.Callers[_selected] : null;

    public bool Open => GameObject.ActiveSelf;

    protected override void OnFirstRun()
    {
        for (var i = 0; i < callerButtons.Count; i++)
        {
            var index = i;
            callerButtons[i].Button.AddListener(() => Select(index));
        }
        for (var i = 0; i < clipRows.Count; i++)
        {
            var index = i;
            clipRows[i].Remove.AddListener(() => RemoveClip(index));
        }
        for (var i = 0; i < shareButtons.Count; i++)
        {
            var share = Shares[i];
            shareButtons[i].AddListener(() => SetShare(share));
        }
        renameBtn?.AddListener(RenamePressed);
        addCallerBtn?.AddListener(() => Choose(FileChoice.Caller));
        addClipBtn?.AddListener(() => Choose(FileChoice.Clips));
        removeBtn?.AddListener(RemovePressed);
        if (book != null)
        {
            book.ImportFinished += ImportFinished;
            book.FoldersTaken += FoldersTaken;
            book.FolderRead += () =>
            {
                if (Open)
                {
                    Refresh();
                }
            };
        }
    }

    /// <summary>Shown: the folder is read again, and whatever it held that could not be taken is said.</summary>
    protected override void OnEnabled()
    {
        _lastTouch = World.Time.UnscaledTime;
        _confirmingRemove = false;
        _typing = null;
        book?.Reload();
        // Nobody is selected at first: a dropped photo starts a new caller.
        _selected = -1;
        if (book is { Importing: true })
        {
            ShowMessage(FamilyTexts.Adding);
            Refresh();
        }
        else
        {
            FoldersTaken();
        }
    }

    /// <summary>The folders were read: every problem they had is listed, each naming its folder or file.</summary>
    private void FoldersTaken()
    {
        if (!Open || book == null)
        {
            return;
        }
        if (book.FolderProblems.Count == 0)
        {
            ShowMessage(HintKey);
        }
        else if (message != null)
        {
            var lines = book.FolderProblems.Take(ShownProblems).Select(Line).ToList();
            if (book.FolderProblems.Count > ShownProblems)
            {
                lines[^1] += $"  (+{book.FolderProblems.Count - ShownProblems})";
            }
            message.Text = string.Join("\n", lines);
        }
        Refresh();
    }

    /// <summary>
    /// The hint for the screen as it is: the locked game fills the screen and no window is there to
    /// drop files on, so it names only the add buttons; a window takes drops too.
    /// </summary>
    public string HintKey => World.Application.HoldsScreen ? FamilyTexts.Hint : FamilyTexts.HintWindow;

    public void Close() => GameObject.SetActive(false);

    protected override void OnDisabled()
    {
        // A chooser still open gives its files to nobody; the keyboard is the game's again.
        _choosing = null;
        World.Application.ChoosingFiles = false;
    }

    /// <summary>
    /// Opens the system's file chooser over the game: its files go to the same import as a drop,
    /// a new caller's (nobody selected) or the selected caller's clips.
    /// </summary>
    public void Choose(FileChoice choice)
    {
        var chooser = World.Services.FileChooser;
        if (_choosing != null || book == null)
        {
            return;
        }
        if (!chooser.Available)
        {
            ShowMessage(HintKey);
            return;
        }
        if (choice == FileChoice.Caller)
        {
            _selected = -1;
            Refresh();
        }
        World.Application.ChoosingFiles = true;
        _choosing = chooser.Choose(choice);
        if (_choosing.IsCompleted)
        {
            Chosen(_choosing);
        }
    }

    private void Chosen(Task<IReadOnlyList<string>> chosen)
    {
        _choosing = null;
        World.Application.ChoosingFiles = false;
        if (chosen.IsCompletedSuccessfully && chosen.Result.Count > 0)
        {
            Dropped(chosen.Result);
        }
    }

    protected override void OnFrame()
    {
        if (World.Input.PointerDown || World.Input.AnyKeyDown || _choosing != null)
        {
            _lastTouch = World.Time.UnscaledTime;
        }
        if (_choosing is { IsCompleted: true } chosen)
        {
            Chosen(chosen);
        }
        if (World.Time.UnscaledTime - _lastTouch >= UntouchedSeconds)
        {
            Close();
            return;
        }
        if (_typing != null)
        {
            Type();
        }
    }

    /// <summary>Files dropped on the window while the panel is open.</summary>
    public void Dropped(IReadOnlyList<string> paths)
    {
        _lastTouch = World.Time.UnscaledTime;
        if (book == null)
        {
            return;
        }
        var wasImporting = book.Importing;
        var before = book.Callers.Count;
        var result = book.Drop(paths, Selected);
        if (!wasImporting && book.Importing)
        {
            _callersBeforeImport = before;
            Say(result);
            return;
        }
        ShowResult(result, before);
    }

    /// <summary>A drop's import finished on the worker (the panel may have been closed meanwhile).</summary>
    private void ImportFinished(FamilyResult result) => ShowResult(result, _callersBeforeImport);

    /// <summary>A new caller is selected, so that the clips dropped next are its own.</summary>
    private void ShowResult(FamilyResult result, int callersBefore)
    {
        if (result.Ok && book != null && book.Callers.Count > callersBefore)
        {
            _selected = book.Callers.Count - 1;
        }
        Say(result);
        Refresh();
    }

    /// <summary>Selects a caller for the actions and for dropped files; the selected one tapped again is let go, so that a photo starts a new caller.</summary>
    public void Select(int index)
    {
        FinishTyping(save: false);
        _selected = index == _selected ? -1 : index;
        _confirmingRemove = false;
        Refresh();
    }

    public void RenamePressed()
    {
        if (Selected == null)
        {
            return;
        }
        if (_typing == null)
        {
            _typing = "";
            ShowMessage(FamilyTexts.RenameHint);
            Refresh();
        }
        else
        {
            FinishTyping(save: true);
        }
    }

    /// <summary>The first press asks again; the second removes the caller and its files.</summary>
    public void RemovePressed()
    {
        if (Selected is not { } caller || book == null)
        {
            return;
        }
        if (!_confirmingRemove)
        {
            _confirmingRemove = true;
            Refresh();
            return;
        }
        _confirmingRemove = false;
        Say(book.Remove(caller));
        _selected = -1;
        Refresh();
    }

    public void RemoveClip(int index)
    {
        if (Selected is { } caller && book != null)
        {
            Say(book.RemoveClip(caller, index));
            Refresh();
        }
    }

    public void SetShare(int share)
    {
        World.Settings.SetInt(AnimalCall.FamilyCallShareKey, share);
        Refresh();
    }

    /// <summary>Letters, digits, space and backspace while a name is typed; Enter keeps it.</summary>
    private void Type()
    {
        var input = World.Input;
        if (input.KeyDown(Key.Enter) || input.KeyDown(Key.KpEnter))
        {
            FinishTyping(save: true);
            return;
        }
        var text = _typing!;
        if (input.KeyDown(Key.Backspace) && text.Length > 0)
        {
            text = text[..^1];
        }
        for (var key = Key.A; key <= Key.Z; key++)
        {
            if (input.KeyDown(key))
            {
                var letter = (char)('a' + (key - Key.A));
                // Each word starts with a capital: a name typed without Shift still reads as one.
                text += text.Length == 0 || text[^1] == ' ' ? char.ToUpperInvariant(letter) : letter;
            }
        }
        for (var key = Key.Digit0; key <= Key.Digit9; key++)
        {
            if (input.KeyDown(key))
            {
                text += (char)('0' + (key - Key.Digit0));
            }
        }
        if (input.KeyDown(Key.Space) && text.Length > 0 && text[^1] != ' ')
        {
            text += ' ';
        }
        if (input.KeyDown(Key.Minus))
        {
            text += '-';
        }
        if (text.Length <= FamilyImport.MaxNameLength)
        {
            _typing = text;
        }
        if (selectedName != null)
        {
            selectedName.Text = _typing + "_";
        }
    }

    private void FinishTyping(bool save)
    {
        if (_typing == null)
        {
            return;
        }
        var name = _typing;
        _typing = null;
        if (save && Selected is { } caller && book != null)
        {
            Say(book.Rename(caller, name));
        }
        Refresh();
    }

    /// <summary>The problems of the last reading of the folders that the message line has room for.</summary>
    public const int ShownProblems = 3;

    private void Say(FamilyResult result)
    {
        if (message != null)
        {
            message.Text = Line(result);
        }
    }

    /// <summary>A result's message, after the file or folder it is about.</summary>
    private string Line(FamilyResult result)
    {
        var text = language?.Text(result.MessageKey) ?? result.MessageKey;
        return result.Subject == null ? text : $"{result.Subject}: {text}";
    }

    private void ShowMessage(string key)
    {
        if (message != null)
        {
            message.Text = language?.Text(key) ?? key;
        }
    }

    /// <summary>Draws the panel from the book: one button a caller, the selected caller's clips and actions, the share choice.</summary>
    public void Refresh()
    {
        var callers = book?.Callers ?? Array.Empty<FamilyCaller>();
        // The folders being taken on the worker show as callers still to come.
        var adding = book?.FoldersBeingAdded ?? 0;
        for (var i = 0; i < callerButtons.Count; i++)
        {
            var (button, photo, name) = callerButtons[i];
            var shown = i < callers.Count + adding;
            button.GameObject.SetActive(shown);
            if (shown && i < callers.Count)
            {
                photo.Sprite = callers[i].Caller?.btnImg;
                name.Text = callers[i].Name;
                photo.Color = i == _selected ? Color.White : Color.White.WithAlpha(0.6f);
            }
            else if (shown)
            {
                photo.Sprite = null;
                name.Text = language?.Text(FamilyTexts.Adding) ?? FamilyTexts.Adding;
            }
        }
        emptyNote?.SetActive(callers.Count + adding == 0);
        var selected = Selected;
        if (selectedName != null)
        {
            selectedName.Text = selected == null ? "" : _typing != null ? _typing + "_" : selected.Name;
        }
        renameBtn?.GameObject.SetActive(selected != null);
        removeBtn?.GameObject.SetActive(selected != null);
        addCallerBtn?.GameObject.SetActive(selected == null && callers.Count < FamilyBook.MaxCallers);
        var clipCount = selected?.Record.Clips.Count ?? 0;
        if (addClipBtn != null)
        {
            addClipBtn.GameObject.SetActive(selected != null && clipCount < FamilyBook.MaxClips);
            // The row after the last clip, wherever the screen's shape has put the rows.
            if (clipRows.Count > 0)
            {
                var row = clipRows[Math.Min(clipCount, clipRows.Count - 1)].Row.Rect.AnchoredPosition;
                addClipBtn.GameObject.Rect.AnchoredPosition = row + new Vector2(addClipX, 0);
            }
        }
        if (removeLabel != null && language != null)
        {
            removeLabel.Text = language.Text(_confirmingRemove ? FamilyTexts.RemoveConfirm : FamilyTexts.Remove);
        }
        for (var i = 0; i < clipRows.Count; i++)
        {
            var clips = selected?.Record.Clips;
            var shown = clips != null && i < clips.Count;
            clipRows[i].Row.SetActive(shown);
            if (shown)
            {
                clipRows[i].Label.Text = $"{i + 1}.  {clips![i].Seconds:0.0} s";
            }
        }
        var share = World.Settings.HasKey(AnimalCall.FamilyCallShareKey) ? World.Settings.GetInt(AnimalCall.FamilyCallShareKey) : AnimalCall.DefaultFamilyCallShare;
        var nearest = 0;
        for (var i = 1; i < Shares.Length; i++)
        {
            if (Math.Abs(Shares[i] - share) < Math.Abs(Shares[nearest] - share))
            {
                nearest = i;
            }
        }
        for (var i = 0; i < shareButtons.Count; i++)
        {
            if (shareButtons[i].GameObject.GetComponent<Image>() is { } face)
            {
                face.Color = i == nearest ? chosenFace : choiceFace;
            }
        }
    }
}
