using Scopefall.Engine.UI;

namespace Scopefall.Engine.Localization;

/// <summary>
/// The term-based localisation package: translations by language name and term, one current
/// language, and labels (<see cref="Localize"/>) that follow it. A language whose texts read
/// right to left is shaped for display when it is looked up.
/// </summary>
public sealed class LocalizationTerms : IWorldSystem
{
    private readonly Dictionary<string, Dictionary<string, string>> _languages = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rightToLeft = new(StringComparer.Ordinal);
    private string _current = "";

    public event Action? LanguageChanged;

    public string CurrentLanguage
    {
        get => _current;
        set
        {
            value ??= "";
            if (_current == value) return;
            _current = value;
            LanguageChanged?.Invoke();
        }
    }

    public IEnumerable<string> Languages => _languages.Keys;

    /// <summary>Adds (or replaces) a language's terms.</summary>
    public void AddLanguage(string name, IReadOnlyDictionary<string, string> terms, bool rightToLeft = false)
    {
        _languages[name] = new Dictionary<string, string>(terms, StringComparer.Ordinal);
        if (rightToLeft) _rightToLeft.Add(name); else _rightToLeft.Remove(name);
    }

    public bool IsRightToLeft(string language) => _rightToLeft.Contains(language);

    /// <summary>The term in the current language, shaped when it reads right to left; null when there is none.</summary>
    public string? GetTranslation(string? term)
    {
        if (string.IsNullOrEmpty(term)) return null;
        if (!_languages.TryGetValue(_current, out var terms) || !terms.TryGetValue(term, out var text)) return null;
        return _rightToLeft.Contains(_current) ? ArabicShaper.Fix(text) : text;
    }

    public static LocalizationTerms Of(World world) => world.System<LocalizationTerms>();
}

/// <summary>A label that shows a term of the localisation package and follows its language.</summary>
public sealed class Localize : Component
{
    private LocalizationTerms? _terms;

    /// <summary>The term shown; when it has no translation the term itself is shown.</summary>
    public string? Term { get; private set; }

    public Localize() { }
    public Localize(string term) => Term = term;

    public void SetTerm(string? term)
    {
        Term = term;
        OnLocalize();
    }

    protected internal override void OnEnable()
    {
        _terms ??= LocalizationTerms.Of(World);
        _terms.LanguageChanged += OnLocalize;
        OnLocalize();
    }

    protected internal override void OnDisable()
    {
        if (_terms != null) _terms.LanguageChanged -= OnLocalize;
    }

    public void OnLocalize()
    {
        if (Term == null || Owner == null) return;
        var label = GetComponent<UiText>();
        if (label == null) return;
        var terms = _terms ?? LocalizationTerms.Of(World);
        label.Text = terms.GetTranslation(Term) ?? Term;
    }
}

/// <summary>A control that makes its language the package's current one.</summary>
public sealed class SetLanguage : Component
{
    public string _Language = "";

    public void ApplyLanguage() => LocalizationTerms.Of(World).CurrentLanguage = _Language;
}
