using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Text;
using ToyPhone.Game.Core;

namespace ToyPhone.Game.Language;

/// <summary>
/// The language the game speaks: it picks one when it is created (see <see cref="LanguageStart.Choose"/>),
/// hands out texts by key, and switches when the grown-up picks another one on the settings panel.
/// The first start keeps the language it found, so that the game does not change with the
/// system later; a language asked for on the command line lasts for that run only.
/// </summary>
public sealed class GameLanguage : Component
{
    /// <summary>Broadcast on the bus after the language changed.</summary>
    public const string ChangedMessage = "LanguageChanged";

    /// <summary>Every language with texts, in the order the settings panel shows them; set by the scene.</summary>
    public IReadOnlyList<LanguageTexts> languages = Array.Empty<LanguageTexts>();

    public LanguageStart start = LanguageStart.None;

    private LanguageTexts? _current;

    private static string StoreKey => nameof(PrefsStrings.Language);

    /// <summary>The texts in use.</summary>
    public LanguageTexts Current => _current ??= Pick();

    public string Code => Current.Code;

    public string Text(string key) => Current[key];

    protected override void OnCreated()
    {
        _current ??= Pick();
        UseFontsOf(_current);
        // The language's texts, so that the window has their glyphs before a panel first shows
        // them; another language's come when a grown-up switches, before that frame is drawn.
        // Loading every language's would put thousands of CJK glyphs in every game's memory.
        foreach (var text in _current.Texts.Values)
        {
            World.Assets.Glyphs.Add(text);
        }
        var store = World.Settings;
        if (!store.HasKey(StoreKey) && start.Requested == null)
        {
            store.SetString(StoreKey, _current.Code);
        }
        World.Log.Info("Language: " + _current.Code);
    }

    /// <summary>The grown-up's choice on the settings panel; it is kept for the next starts.</summary>
    public void Choose(string code)
    {
        var chosen = languages.FirstOrDefault(l => l.Code == code)
            ?? throw new ArgumentException($"no texts in language \"{code}\"", nameof(code));
        World.Settings.SetString(StoreKey, chosen.Code);
        if (chosen == _current)
        {
            return;
        }
        _current = chosen;
        UseFontsOf(chosen);
        foreach (var text in chosen.Texts.Values)
        {
            World.Assets.Glyphs.Add(text);
        }
        World.Log.Info("Language: " + chosen.Code);
        World.Bus.Broadcast(ChangedMessage);
    }

    /// <summary>The language's fonts first, and its direction: that of its own name, written in itself.</summary>
    private void UseFontsOf(LanguageTexts language) =>
        World.Assets.UseLanguage(language.Code, TextLayout.StartsRightToLeft(language.Name));

    private LanguageTexts Pick()
    {
        if (languages.Count == 0)
        {
            throw new InvalidOperationException("the game has no texts");
        }
        var stored = GameObject.World?.Settings.GetString(StoreKey);
        var codes = languages.Select(l => l.Code).ToArray();
        var code = start.Choose(stored, codes);
        var chosen = languages.FirstOrDefault(l => l.Code == code) ?? languages[0];
        if (!start.RequestedServed(codes))
        {
            GameObject.World?.Log.Warning($"No texts in language \"{start.Requested}\"; playing in {chosen.Code}");
        }
        return chosen;
    }
}
