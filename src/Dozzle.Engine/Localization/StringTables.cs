using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;

namespace Dozzle.Engine.Localization;

/// <summary>A language there is a table for: its code ("de", "pt_BR") and its own name for itself.</summary>
public sealed record LanguageInfo(string Code, string Name);

/// <summary>
/// The player's texts in the language in use. Texts are written in English everywhere (scenes, code); the tables
/// in content/texts are keyed by that English: <c>texts.pot</c> lists every English text, <c>CODE.po</c> holds
/// one language. A text is looked up whole; an English text with arguments ("Best Score:{0}") is a pattern, so
/// "Best Score:1200" finds its translation and keeps its number, written the language's way, and a text of
/// several lines that no entry matches is looked up line by line. A text the English table does not list (a
/// player's name, a number) is shown as it is; one it lists that the language lacks is shown in English and
/// reported once. An entry marked "#. as written" keeps its arguments as the English has them. Only the host's drawing asks for these: the simulation never does.
/// </summary>
public sealed partial class StringTables
{
    public const string Folder = "texts";
    public const string English = "en";
    const string TemplateFile = Folder + "/texts.pot";
    const int CacheLimit = 4096;
    static readonly char[] Separators = ['\n', '\t'];

    readonly ContentStore _content;
    readonly Logger _log;
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _cache = new(StringComparer.Ordinal);
    Table? _table;
    EnglishKeys? _english;
    List<LanguageInfo>? _languages;
    List<string>? _codes;

    public StringTables(ContentStore content, Logger log)
    {
        _content = content;
        _log = log;
    }

    /// <summary>The code of the language in use.</summary>
    public string Language { get; private set; } = English;

    /// <summary>Goes up by one at every change of language, so a widget knows its shown text is stale.</summary>
    public int Version { get; private set; }

    /// <summary>The machine's language as the host found it ("de_DE.UTF-8", "fr-CA"...); null when unknown.</summary>
    public string? SystemLanguage { get; set; }

    /// <summary>English first, then every table in content/texts, by code.</summary>
    public IReadOnlyList<LanguageInfo> Languages => _languages ??= FindLanguages();

    /// <summary>The table's code for a language asked for by name or locale ("pt-BR", "de_AT.UTF-8", "PT"), or null.</summary>
    public string? Match(string? requested)
    {
        if (string.IsNullOrWhiteSpace(requested)) return null;
        var tag = requested.Split('.', '@')[0].Replace('-', '_');
        var codes = Codes;
        return codes.FirstOrDefault(c => string.Equals(c, tag, StringComparison.OrdinalIgnoreCase))
            ?? codes.FirstOrDefault(c => string.Equals(c.Split('_')[0], tag.Split('_')[0], StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Uses a language by code; null or empty means the machine's language, else English.</summary>
    public void Use(string? code)
    {
        var chosen = Match(string.IsNullOrEmpty(code) ? SystemLanguage : code) ?? English;
        if (!string.IsNullOrEmpty(code) && Match(code) is null && _reported.Add("\u0004" + code))
            _log.Warning($"Texts: no table {Folder}/{code}.po; the game is shown in English.");
        if (chosen == Language && (chosen == English || _table is not null)) return;
        Language = chosen;
        _table = chosen == English ? null : LoadTable(chosen);
        _cache.Clear();
        Version++;
    }

    /// <summary>The text in the language in use (see the class notes); English passes through untouched.</summary>
    public string Translate(string english)
    {
        if (_table is null || english.Length == 0) return english;
        if (_cache.TryGetValue(english, out var shown)) return shown;
        shown = Resolve(english, 0);
        if (_cache.Count >= CacheLimit) _cache.Clear();
        _cache[english] = shown;
        return shown;
    }

    /// <summary>
    /// The English text for a count: <paramref name="one"/> for 1, <paramref name="other"/> otherwise, with
    /// {0} the count. Shown through the tables, the language picks its own form for that count.
    /// </summary>
    public static string Plural(string one, string other, long count) =>
        (count == 1 ? one : other).Replace("{0}", count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// Whether the tables can show a text in every language: an English entry, a pattern's text, a number, a
    /// clip date, a language's own name, a single character, or lines and columns each of those. For checks: a text that is none of
    /// these stays in English whatever the player chooses.
    /// </summary>
    public bool Knows(string text)
    {
        // One letter or sign (a key's name, a dash) reads the same in every language.
        if (text.Trim().Length <= 1 || IntegerText().IsMatch(text) || DecimalText().IsMatch(text) || ClipDate().IsMatch(text)) return true;
        var english = EnglishTable;
        if (english.Catalog.Find(text) is not null || Languages.Any(l => l.Name == text)) return true;
        if (english.Patterns.Any(p => p.Regex.IsMatch(text))) return true;
        foreach (var separator in Separators)
            if (text.Contains(separator, StringComparison.Ordinal)) return text.Split(separator).All(Knows);
        return false;
    }

    /// <summary>A whole number the way the language in use writes it (English: plain digits).</summary>
    public string Number(long n) => _table is null ? n.ToString(CultureInfo.InvariantCulture) : _table.Number(n);

    string Resolve(string text, int depth)
    {
        var table = _table!;
        var english = EnglishTable;
        if (table.Catalog.Find(text) is { IsTranslated: true } exact) return exact.Forms[0];
        if (english.Catalog.Find(text) is not null) return Missing(text, text);
        if (IntegerText().IsMatch(text)) return table.Number(long.Parse(text, CultureInfo.InvariantCulture));
        if (table.Date(text) is { } date) return date;

        foreach (var pattern in english.Patterns)
        {
            var m = pattern.Regex.Match(text);
            if (!m.Success) continue;
            var entry = table.Catalog.Find(pattern.Entry.Id);
            if (entry is not { IsTranslated: true }) return Missing(pattern.Entry.Id, text);
            var args = new string[pattern.Slots];
            for (var i = 0; i < pattern.Slots; i++) args[i] = m.Groups["a" + i.ToString(CultureInfo.InvariantCulture)].Value;
            var form = 0;
            if (entry.IdPlural is not null && entry.Forms.Count > 1)
            {
                var countAt = CountSlot(entry.CountArg);
                var count = countAt < args.Length && long.TryParse(args[countAt], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c) ? c : 0;
                form = Math.Min(table.Plural.FormOf(count), entry.Forms.Count - 1);
            }
            return Substitute(entry.Forms[form], args, pattern.Entry.AsWritten ? -1 : depth);
        }

        // A list put together line by line, or in columns, is looked up a part at a time.
        foreach (var separator in Separators)
        {
            if (depth >= 3 || !text.Contains(separator, StringComparison.Ordinal)) continue;
            var parts = text.Split(separator);
            for (var i = 0; i < parts.Length; i++) parts[i] = Resolve(parts[i], depth + 1);
            return string.Join(separator, parts);
        }
        return text;
    }

    static int CountSlot(string? countArg) =>
        countArg is { Length: >= 3 } && int.TryParse(countArg.AsSpan(1, countArg.Length - 2), out var i) ? i : 0;

    /// <summary>The translation with the English's arguments put in; a depth below 0 puts them in as written.</summary>
    string Substitute(string format, string[] args, int depth)
    {
        var b = new StringBuilder(format.Length + 16);
        var last = 0;
        foreach (Match m in Placeholder().Matches(format))
        {
            b.Append(format, last, m.Index - last);
            var i = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            b.Append(i >= args.Length ? m.Value : depth < 0 ? args[i] : Argument(args[i], depth));
            last = m.Index + m.Length;
        }
        return b.Append(format, last, format.Length - last).ToString();
    }

    /// <summary>An argument taken from an English text, written the language's way: numbers, clip dates, and texts the tables know.</summary>
    string Argument(string arg, int depth)
    {
        var table = _table!;
        if (IntegerText().IsMatch(arg)) return table.Number(long.Parse(arg, CultureInfo.InvariantCulture));
        if (DecimalText().IsMatch(arg)) return arg.Replace(".", table.DecimalSeparator, StringComparison.Ordinal);
        if (table.Date(arg) is { } date) return date;
        return depth < 2 ? Resolve(arg, depth + 1) : arg;
    }

    string Missing(string key, string shown)
    {
        if (_reported.Add(Language + "\u0004" + key))
            _log.Warning($"Texts: \"{Escape(key)}\" has no translation in {Folder}/{Language}.po; it is shown in English.");
        return shown;
    }

    static string Escape(string s) => s.Replace("\n", "\\n", StringComparison.Ordinal);

    EnglishKeys EnglishTable => _english ??= new EnglishKeys(ReadCatalog(TemplateFile) ?? PoCatalog.Parse("", TemplateFile));

    /// <summary>Every English text of the game, as the template lists them; for checks and tools.</summary>
    public IReadOnlyCollection<PoEntry> EnglishEntries => EnglishTable.Catalog.Entries;

    PoCatalog? ReadCatalog(string file)
    {
        var text = _content.TryReadText(file);
        if (text is null) return null;
        var catalog = PoCatalog.Parse(text, file);
        foreach (var p in catalog.Problems) _log.Warning("Texts: " + p);
        return catalog;
    }

    Table? LoadTable(string code)
    {
        var catalog = ReadCatalog($"{Folder}/{code}.po");
        if (catalog is null)
        {
            _log.Warning($"Texts: no table {Folder}/{code}.po; the game is shown in English.");
            Language = English;
            return null;
        }
        var rule = PluralRule.OneOther;
        if (catalog.Headers.TryGetValue("Plural-Forms", out var forms))
        {
            rule = PluralRule.Parse(forms, out var problem) ?? PluralRule.OneOther;
            if (problem is not null) _log.Warning($"Texts: {Folder}/{code}.po: {problem}; plurals follow English.");
        }
        return new Table(catalog, rule);
    }

    /// <summary>The codes there are tables for, from the files' names alone: the start of the game reads no table it does not use.</summary>
    List<string> Codes => _codes ??= [English, .. _content.List(Folder, "*.po").Select(f => Path.GetFileNameWithoutExtension(f))];

    List<LanguageInfo> FindLanguages()
    {
        var list = new List<LanguageInfo> { new(English, "English") };
        foreach (var code in Codes.Skip(1))
        {
            var text = _content.TryReadText($"{Folder}/{code}.po");
            if (text is null) continue;
            // The header is the first entry: its name is all the menu needs.
            var end = text.IndexOf("\n\n", StringComparison.Ordinal);
            var headers = PoCatalog.Parse(end < 0 ? text : text[..end], code + ".po").Headers;
            list.Add(new LanguageInfo(code, headers.GetValueOrDefault("X-Language-Name") ?? code));
        }
        return list;
    }

    [GeneratedRegex(@"^-?\d+$")]
    private static partial Regex IntegerText();

    [GeneratedRegex(@"^-?\d+\.\d+$")]
    private static partial Regex DecimalText();

    [GeneratedRegex(@"\{(\d)\}")]
    private static partial Regex Placeholder();

    /// <summary>The English table: its entries, and those with arguments as patterns, the most specific first.</summary>
    sealed class EnglishKeys
    {
        List<Pattern>? _patterns;

        public EnglishKeys(PoCatalog catalog) => Catalog = catalog;

        public PoCatalog Catalog { get; }

        // Built at the first text no entry holds whole, not at the first lookup: a menu's texts are mostly whole.
        public List<Pattern> Patterns => _patterns ??= Build(Catalog);

        static List<Pattern> Build(PoCatalog catalog)
        {
            var patterns = new List<Pattern>();
            foreach (var e in catalog.Entries)
            {
                if (Placeholder().IsMatch(e.Id)) patterns.Add(new Pattern(e, e.Id));
                if (e.IdPlural is { } other && other != e.Id && Placeholder().IsMatch(other)) patterns.Add(new Pattern(e, other));
            }
            patterns.Sort((a, b) => b.Literal.CompareTo(a.Literal));
            return patterns;
        }
    }

    sealed class Pattern
    {
        public Pattern(PoEntry entry, string english)
        {
            Entry = entry;
            var b = new StringBuilder("^");
            var last = 0;
            foreach (Match m in Placeholder().Matches(english))
            {
                b.Append(Regex.Escape(english[last..m.Index]));
                Literal += m.Index - last;
                var i = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                Slots = Math.Max(Slots, i + 1);
                b.Append(CultureInfo.InvariantCulture, $"(?<a{i}>{{ARG}})");
                last = m.Index + m.Length;
            }
            b.Append(Regex.Escape(english[last..])).Append('$');
            Literal += english.Length - last;
            // A pattern with next to no words of its own ("{0} %", "{0}x") would match any text: its arguments must be numbers.
            var arg = Literal < 3 ? @"-?\d[\d.]*" : ".+?";
            Regex = new Regex(b.ToString().Replace("{ARG}", arg, StringComparison.Ordinal), RegexOptions.Singleline | RegexOptions.CultureInvariant);
        }

        public PoEntry Entry { get; }
        public Regex Regex { get; }
        public int Slots { get; }
        public int Literal { get; }
    }

    /// <summary>One language's table and its ways of writing numbers and dates (from the file's X- headers).</summary>
    sealed class Table
    {
        static readonly string[] Months = ["Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec"];
        readonly string _group;
        readonly int _minGroup;
        readonly string? _dateFormat;

        public Table(PoCatalog catalog, PluralRule plural)
        {
            Catalog = catalog;
            Plural = plural;
            var h = catalog.Headers;
            _group = Unescape(h.GetValueOrDefault("X-Number-Group-Separator") ?? "");
            _minGroup = int.TryParse(h.GetValueOrDefault("X-Number-Min-Grouping"), out var g) ? Math.Max(g, 1) : 1;
            DecimalSeparator = h.GetValueOrDefault("X-Number-Decimal-Separator") ?? ".";
            _dateFormat = h.GetValueOrDefault("X-Date-Format");
        }

        public PoCatalog Catalog { get; }
        public PluralRule Plural { get; }
        public string DecimalSeparator { get; }

        // "U+00A0" in a header names a character a header cannot show.
        static string Unescape(string s) => s.StartsWith("U+", StringComparison.Ordinal) && int.TryParse(s.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var cp)
            ? char.ConvertFromUtf32(cp) : s;

        public string Number(long n)
        {
            var digits = Math.Abs(n).ToString(CultureInfo.InvariantCulture);
            var sign = n < 0 ? "-" : "";
            // Grouping starts at 10000 where the language leaves four digits together (Spanish).
            if (_group.Length == 0 || digits.Length <= 3 || digits.Length < 4 + _minGroup - 1) return sign + digits;
            var b = new StringBuilder(sign);
            for (var i = 0; i < digits.Length; i++)
            {
                if (i > 0 && (digits.Length - i) % 3 == 0) b.Append(_group);
                b.Append(digits[i]);
            }
            return b.ToString();
        }

        /// <summary>A clip's date as the game writes it in English ("4 Jan, 13:05") in the language's form.</summary>
        public string? Date(string english)
        {
            if (_dateFormat is null) return null;
            var m = ClipDate().Match(english);
            if (!m.Success) return null;
            var month = Array.IndexOf(Months, m.Groups[2].Value);
            var name = Catalog.Find(Months[month], "month") is { IsTranslated: true } e ? e.Forms[0] : Months[month];
            return _dateFormat.Replace("{MMM}", name, StringComparison.Ordinal)
                .Replace("{d}", m.Groups[1].Value, StringComparison.Ordinal)
                .Replace("{HH}", m.Groups[3].Value, StringComparison.Ordinal)
                .Replace("{mm}", m.Groups[4].Value, StringComparison.Ordinal);
        }
    }

    [GeneratedRegex(@"^(\d{1,2}) (Jan|Feb|Mar|Apr|May|Jun|Jul|Aug|Sep|Oct|Nov|Dec), (\d\d):(\d\d)$")]
    private static partial Regex ClipDate();
}
