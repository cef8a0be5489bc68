namespace ToyPhone.Game.Language;

/// <summary>The texts of one language, by key; the loader has checked that every key is there and none is empty.</summary>
public sealed class LanguageTexts
{
    public LanguageTexts(string code, IReadOnlyDictionary<string, string> texts)
    {
        Code = code;
        Texts = texts;
    }

    /// <summary>The language's code, such as "en" or "de".</summary>
    public string Code { get; }

    public IReadOnlyDictionary<string, string> Texts { get; }

    /// <summary>What the calling animal says when the day's play time is up; the loader sets it from the language's folder.</summary>
    public ToyPhone.Engine.Audio.AudioClip? Goodbye { get; set; }

    /// <summary>The language's own name, written in itself.</summary>
    public string Name => this[TextKeys.LanguageName];

    public string this[string key] => Texts.TryGetValue(key, out var text)
        ? text
        : throw new KeyNotFoundException($"the {Code} texts have no \"{key}\"");
}
