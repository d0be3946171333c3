/*
 * Turns the text of a Plural-Forms value into a function from a count to a form index. Parse
 * splits the value at semicolons and gives the plural expression to the nested Parser, whose
 * methods call each other from the loosest operator down to single operands and return nested
 * closures. They share one cursor that only moves forward, so a Parser serves a single expression.
 * FormOf then runs the closures without reading the text again, and clamps what they return.
 */
namespace Dozzle.Engine.Localization;

/// <summary>
/// A gettext "Plural-Forms" rule ("nplurals=2; plural=(n != 1);"): which form of a plural text a count takes.
/// The expression is the C subset gettext uses: n, whole numbers, ! * / % + - &lt; &gt; &lt;= &gt;= == != &amp;&amp; || ?: and brackets.
/// </summary>
public sealed class PluralRule
{
    /// <summary>
    /// Its raw result may lie outside the forms, or be just the 0 or 1 of a comparison; FormOf does
    /// the clamping.
    /// </summary>
    readonly Func<long, long> _plural;

    /// <summary>
    /// Private, so Count is at least 1 and the clamp's upper bound, Count - 1, never drops below 0.
    /// </summary>
    PluralRule(int count, Func<long, long> plural)
    {
        Count = count;
        _plural = plural;
    }

    /// <summary>How many forms the language has.</summary>
    public int Count { get; }

    /// <summary>English and the languages like it: one, and everything else.</summary>
    public static readonly PluralRule OneOther = new(2, n => n != 1 ? 1 : 0);

    /// <summary>The form for a count, kept within the forms the language has.</summary>
    public int FormOf(long n) => (int)Math.Clamp(_plural(Math.Abs(n)), 0, Count - 1);

    /// <summary>Reads a header's value; a rule that does not parse gives null and the reason.</summary>
    public static PluralRule? Parse(string header, out string? problem)
    {
        problem = null;
        int? count = null;
        Func<long, long>? plural = null;
        foreach (var part in header.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first '=' divides name from value, so the "!=" or "==" inside an expression
            // stays in the value.
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0) continue;
            var name = part[..eq].Trim();
            var value = part[(eq + 1)..].Trim();
            // A count outside 1..6 is not stored, and so ends in the shared message below.
            if (name == "nplurals" && int.TryParse(value, out var c) && c is >= 1 and <= 6) count = c;
            else if (name == "plural")
            {
                try { plural = new Parser(value).Whole(); }
                catch (FormatException e) { problem = e.Message; return null; }
            }
        }
        if (count is null || plural is null)
        {
            problem = "it needs nplurals=1..6 and a plural= expression";
            return null;
        }
        return new PluralRule(count.Value, plural);
    }

    /// <summary>A recursive descent over the expression, building closures once.</summary>
    sealed class Parser(string text)
    {
        int _at;

        public Func<long, long> Whole()
        {
            var e = Conditional();
            Skip();
            // Conditional stops at whatever it cannot use: "n 1" leaves the "1", which is refused
            // here.
            if (_at < text.Length) throw Fail("unexpected text");
            return e;
        }

        Func<long, long> Conditional()
        {
            var test = Binary(0);
            if (!Eat("?")) return test;
            var yes = Conditional();
            if (!Eat(":")) throw Fail("':' expected");
            // Recursing here chains to the right: in "n==1 ? 0 : n==2 ? 1 : 2", a count of 2 fails
            // the first test and gets 1 from the second.
            var no = Conditional();
            return n => test(n) != 0 ? yes(n) : no(n);
        }

        /// <summary>
        /// Loosest binding first; the row index is Binary's level. An operator added here needs its
        /// own arm in Binary, where the default arm is the remainder.
        /// </summary>
        static readonly string[][] Levels =
        [
            ["||"], ["&&"], ["==", "!="], ["<=", ">=", "<", ">"], ["+", "-"], ["*", "/", "%"],
        ];

        Func<long, long> Binary(int level)
        {
            if (level == Levels.Length) return Unary();
            var left = Binary(level + 1);
            while (true)
            {
                // Eat moves the cursor when it matches, so finding the operator also consumes it.
                var op = Levels[level].FirstOrDefault(Eat);
                if (op is null) return left;
                // Closures capture variables, not values. Without this copy, l would be the
                // reassigned left, and the closure would call itself endlessly.
                var l = left;
                var r = Binary(level + 1);
                // Each pass wraps the previous result, so "7 - 2 - 1" is (7 - 2) - 1 = 4. A zero
                // divisor yields 0 instead of throwing.
                left = op switch
                {
                    "||" => n => l(n) != 0 || r(n) != 0 ? 1 : 0,
                    "&&" => n => l(n) != 0 && r(n) != 0 ? 1 : 0,
                    "==" => n => l(n) == r(n) ? 1 : 0,
                    "!=" => n => l(n) != r(n) ? 1 : 0,
                    "<=" => n => l(n) <= r(n) ? 1 : 0,
                    ">=" => n => l(n) >= r(n) ? 1 : 0,
                    "<" => n => l(n) < r(n) ? 1 : 0,
                    ">" => n => l(n) > r(n) ? 1 : 0,
                    "+" => n => l(n) + r(n),
                    "-" => n => l(n) - r(n),
                    "*" => n => l(n) * r(n),
                    "/" => n => r(n) == 0 ? 0 : l(n) / r(n),
                    _ => n => r(n) == 0 ? 0 : l(n) % r(n),
                };
            }
        }

        Func<long, long> Unary()
        {
            if (Eat("!"))
            {
                // Takes one operand only, so "!n % 2" means (!n) % 2.
                var inner = Unary();
                return n => inner(n) == 0 ? 1 : 0;
            }
            if (Eat("("))
            {
                var inner = Conditional();
                if (!Eat(")")) throw Fail("')' expected");
                return inner;
            }
            Skip();
            if (_at < text.Length && text[_at] == 'n')
            {
                _at++;
                return n => n;
            }
            var start = _at;
            while (_at < text.Length && char.IsAsciiDigit(text[_at])) _at++;
            if (_at == start) throw Fail("a number or n expected");
            var value = long.Parse(text.AsSpan(start, _at - start), System.Globalization.CultureInfo.InvariantCulture);
            return _ => value;
        }

        /// <summary>
        /// Consumes the token only on a match, though leading white space is skipped either way.
        /// </summary>
        bool Eat(string token)
        {
            Skip();
            if (string.CompareOrdinal(text, _at, token, 0, token.Length) != 0) return false;
            // "<" must not swallow the first half of "<=", nor "!" that of "!=".
            if (token is "<" or ">" or "!" && _at + 1 < text.Length && text[_at + 1] == '=') return false;
            _at += token.Length;
            return true;
        }

        void Skip()
        {
            while (_at < text.Length && char.IsWhiteSpace(text[_at])) _at++;
        }

        /// <summary>
        /// Positions are reported from 1: "n 1" fails at 3.
        /// </summary>
        FormatException Fail(string what) => new($"plural rule \"{text}\": {what} at {_at + 1}");
    }
}
