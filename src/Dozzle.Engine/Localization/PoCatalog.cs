using System.Text;

namespace Dozzle.Engine.Localization;

/// <summary>One entry of a string table: the English text (and its plural), and the translation's forms.</summary>
public sealed record PoEntry(string? Context, string Id, string? IdPlural, IReadOnlyList<string> Forms, string? CountArg, bool AsWritten = false)
{
    /// <summary>True when every form of the translation is filled in.</summary>
    public bool IsTranslated => Forms.Count > 0 && Forms.All(f => f.Length > 0);
}

/// <summary>
/// A gettext .po (or .pot) file read into entries: msgctxt, msgid, msgid_plural, msgstr and msgstr[N], strings
/// continued over lines, the usual escapes. Fuzzy entries are left out, as gettext leaves them. A translator's
/// comment "#. count: {N}" names the argument a plural text counts (the first one when none is named), and
/// "#. as written" keeps an entry's numbers as the English has them (a window size is no amount).
/// A line that cannot be read is reported with its number and skipped; the rest of the file still counts.
/// </summary>
public sealed class PoCatalog
{
    readonly Dictionary<string, PoEntry> _entries = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Headers { get; private init; } = new Dictionary<string, string>();
    public IReadOnlyCollection<PoEntry> Entries => _entries.Values;
    public List<string> Problems { get; } = new();

    /// <summary>The key gettext uses: the context and the text joined by U+0004.</summary>
    public static string KeyOf(string? context, string id) => context is null ? id : context + "\u0004" + id;

    public PoEntry? Find(string id, string? context = null) => _entries.GetValueOrDefault(KeyOf(context, id));

    public static PoCatalog Parse(string text, string fileName)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var catalog = new PoCatalog { Headers = headers };
        var entry = new Builder();
        string? field = null;
        var lineNo = 0;

        void Finish()
        {
            if (entry.Id is not null)
            {
                if (entry.Id.Length == 0 && entry.Context is null)
                {
                    foreach (var line in (entry.Forms.GetValueOrDefault(0) ?? "").Split('\n'))
                    {
                        var colon = line.IndexOf(':', StringComparison.Ordinal);
                        if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                    }
                }
                else if (!entry.Fuzzy)
                {
                    var forms = Enumerable.Range(0, entry.Forms.Count == 0 ? 0 : entry.Forms.Keys.Max() + 1)
                        .Select(i => entry.Forms.GetValueOrDefault(i) ?? "").ToList();
                    var key = KeyOf(entry.Context, entry.Id);
                    if (catalog._entries.ContainsKey(key)) catalog.Problems.Add($"{fileName}:{lineNo}: \"{entry.Id}\" is given twice");
                    catalog._entries[key] = new PoEntry(entry.Context, entry.Id, entry.IdPlural, forms, entry.CountArg, entry.AsWritten);
                }
            }
            entry = new Builder();
            field = null;
        }

        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0)
            {
                Finish();
                continue;
            }
            if (line.StartsWith('#'))
            {
                if (entry.Id is not null && field is not null) Finish();
                if (line.StartsWith("#,", StringComparison.Ordinal) && line.Contains("fuzzy", StringComparison.Ordinal)) entry.Fuzzy = true;
                else if (line.StartsWith("#.", StringComparison.Ordinal) && line.IndexOf("count:", StringComparison.Ordinal) is var c and >= 0)
                    entry.CountArg = line[(c + 6)..].Trim();
                else if (line.StartsWith("#.", StringComparison.Ordinal) && line.Contains("as written", StringComparison.Ordinal)) entry.AsWritten = true;
                continue;
            }
            string? value;
            if (line.StartsWith('"'))
            {
                value = Unquote(line);
                if (value is null || field is null)
                {
                    catalog.Problems.Add($"{fileName}:{lineNo}: a string that belongs to nothing");
                    continue;
                }
                entry.Append(field, value);
                continue;
            }
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var keyword = space < 0 ? line : line[..space];
            value = space < 0 ? null : Unquote(line[(space + 1)..].Trim());
            if (value is null)
            {
                catalog.Problems.Add($"{fileName}:{lineNo}: cannot read \"{line}\"");
                continue;
            }
            // A new msgctxt or msgid after a msgstr starts the next entry even without a blank line.
            if ((keyword == "msgctxt" || keyword == "msgid") && entry.HasForms) Finish();
            if (keyword is "msgctxt" or "msgid" or "msgid_plural" || keyword == "msgstr" || IsIndexedForm(keyword))
            {
                field = keyword;
                entry.Append(field, value, start: true);
            }
            else catalog.Problems.Add($"{fileName}:{lineNo}: unknown keyword \"{keyword}\"");
        }
        Finish();
        return catalog;
    }

    static bool IsIndexedForm(string keyword) =>
        keyword.StartsWith("msgstr[", StringComparison.Ordinal) && keyword.EndsWith(']') && int.TryParse(keyword.AsSpan(7, keyword.Length - 8), out var i) && i is >= 0 and < 6;

    /// <summary>The text of a quoted .po string, or null when it is not one.</summary>
    static string? Unquote(string s)
    {
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') return null;
        var b = new StringBuilder(s.Length);
        for (var i = 1; i < s.Length - 1; i++)
        {
            var ch = s[i];
            if (ch == '"') return null;
            if (ch != '\\') { b.Append(ch); continue; }
            if (++i >= s.Length - 1) return null;
            b.Append(s[i] switch { 'n' => '\n', 't' => '\t', 'r' => '\r', '"' => '"', '\\' => '\\', _ => '\0' });
            if (b[^1] == '\0') return null;
        }
        return b.ToString();
    }

    sealed class Builder
    {
        public string? Context, Id, IdPlural, CountArg;
        public bool Fuzzy, AsWritten;
        public readonly Dictionary<int, string> Forms = new();
        public bool HasForms => Forms.Count > 0;

        public void Append(string field, string value, bool start = false)
        {
            switch (field)
            {
                case "msgctxt": Context = (start ? "" : Context) + value; break;
                case "msgid": Id = (start ? "" : Id) + value; break;
                case "msgid_plural": IdPlural = (start ? "" : IdPlural) + value; break;
                default:
                    var index = field == "msgstr" ? 0 : int.Parse(field.AsSpan(7, field.Length - 8), System.Globalization.CultureInfo.InvariantCulture);
                    Forms[index] = (start ? "" : Forms.GetValueOrDefault(index)) + value;
                    break;
            }
        }
    }
}
