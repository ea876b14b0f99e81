/*
 * Compiles a filter text into a tree of nodes once, then evaluates that tree against the
 * properties of one room after another. Parse checks the length and hands the text to a Parser,
 * whose methods share one cursor: each consumes its own piece and leaves the cursor behind it for
 * the next. The first mismatch ends parsing with a FormatException. Matches asks the root node,
 * which asks its children down to the comparisons, where property values are looked up. Nodes hold
 * nothing that changes after parsing, so a parsed filter can be kept and reused.
 */
using System.Globalization;
using RoomProtocol;

namespace RoomService.Matchmaking;

/// <summary>
/// The lobby's SQL-like room filter: comparisons (=, !=, &lt;&gt;, &lt;, &gt;, &lt;=, &gt;=) between property names, text
/// literals ('it''s') and number literals, joined by AND, OR, NOT and parentheses. Evaluation follows SQL's
/// three-valued logic: a comparison with a missing property, or between a text and a number, is unknown, and a
/// room matches only when the whole filter is true.
/// </summary>
internal sealed class SqlFilter
{
    /// <summary>
    /// The null root stands for a filter without conditions; Parse returns this one instance for
    /// every blank text.
    /// </summary>
    public static readonly SqlFilter MatchAll = new(null);

    private readonly Node? m_root;

    private SqlFilter(Node? root)
    {
        m_root = root;
    }

    /// <summary>Parses <paramref name="text"/>; an empty or blank text matches every room.</summary>
    /// <exception cref="FormatException">The text is not a valid filter; the message says where and why.</exception>
    public static SqlFilter Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return MatchAll;
        // Checked before any parsing, so the length also bounds how many nodes a long AND or OR
        // chain can build.
        if (text.Length > RoomLimits.MaxFilterLength) throw new FormatException($"Invalid filter: longer than {RoomLimits.MaxFilterLength} characters.");
        return new SqlFilter(new Parser(text).ParseFilter());
    }

    /// <summary>
    /// Unknown counts as no match here. With no property a, both "a != 1" and "NOT a = 1" are
    /// unknown, so neither selects the room.
    /// </summary>
    public bool Matches(IReadOnlyDictionary<string, RoomValue> properties) =>
        m_root is null || m_root.Evaluate(properties) == Truth.True;

    private enum Truth
    {
        False,
        Unknown,
        True,
    }

    private enum Comparison
    {
        Equal,
        NotEqual,
        Less,
        Greater,
        LessOrEqual,
        GreaterOrEqual,
    }

    private abstract class Node
    {
        public abstract Truth Evaluate(IReadOnlyDictionary<string, RoomValue> properties);
    }

    /// <summary>
    /// Only a false left side settles the result early. An unknown left side still needs the right
    /// one: unknown AND false is false, while unknown AND true stays unknown.
    /// </summary>
    private sealed class AndNode(Node left, Node right) : Node
    {
        public override Truth Evaluate(IReadOnlyDictionary<string, RoomValue> properties)
        {
            Truth a = left.Evaluate(properties);
            if (a == Truth.False) return Truth.False;
            Truth b = right.Evaluate(properties);
            return b == Truth.False ? Truth.False : a == Truth.True && b == Truth.True ? Truth.True : Truth.Unknown;
        }
    }

    /// <summary>
    /// The mirror of AndNode: a true left side settles it, and unknown OR true is still true, so
    /// the right side is evaluated after an unknown left.
    /// </summary>
    private sealed class OrNode(Node left, Node right) : Node
    {
        public override Truth Evaluate(IReadOnlyDictionary<string, RoomValue> properties)
        {
            Truth a = left.Evaluate(properties);
            if (a == Truth.True) return Truth.True;
            Truth b = right.Evaluate(properties);
            return b == Truth.True ? Truth.True : a == Truth.False && b == Truth.False ? Truth.False : Truth.Unknown;
        }
    }

    private sealed class NotNode(Node operand) : Node
    {
        public override Truth Evaluate(IReadOnlyDictionary<string, RoomValue> properties) =>
            operand.Evaluate(properties) switch
            {
                Truth.True => Truth.False,
                Truth.False => Truth.True,
                _ => Truth.Unknown,
            };
    }

    /// <summary>An operand is a literal, or (with a name) the value of that property.</summary>
    private readonly record struct Operand(string? PropertyName, RoomValue Literal)
    {
        /// <summary>
        /// A missing property becomes RoomValue.Null instead of an exception, which leaves it to
        /// CompareNode to answer unknown.
        /// </summary>
        public RoomValue Resolve(IReadOnlyDictionary<string, RoomValue> properties) =>
            PropertyName is null ? Literal : properties.TryGetValue(PropertyName, out RoomValue value) ? value : RoomValue.Null;
    }

    private sealed class CompareNode(Operand left, Comparison comparison, Operand right) : Node
    {
        public override Truth Evaluate(IReadOnlyDictionary<string, RoomValue> properties)
        {
            RoomValue a = left.Resolve(properties);
            RoomValue b = right.Resolve(properties);
            // Both sides must be of the same kind; a number is never converted to text or back.
            // Texts compare by UTF-16 code unit, so case matters and '10' sorts before '9', unlike
            // the numbers 10 and 9.
            int order;
            if (a.TryGetNumber(out double x) && b.TryGetNumber(out double y)) order = x.CompareTo(y);
            else if (a.TryGetString(out string s) && b.TryGetString(out string t)) order = string.CompareOrdinal(s, t);
            else return Truth.Unknown;
            // The last arm serves GreaterOrEqual, so a new Comparison member needs its own arm or
            // it would be evaluated as >=.
            bool holds = comparison switch
            {
                Comparison.Equal => order == 0,
                Comparison.NotEqual => order != 0,
                Comparison.Less => order < 0,
                Comparison.Greater => order > 0,
                Comparison.LessOrEqual => order <= 0,
                _ => order >= 0,
            };
            return holds ? Truth.True : Truth.False;
        }
    }

    /// <summary>Recursive descent over the text: or := and {OR and}; and := not {AND not}; not := NOT not | primary.</summary>
    private sealed class Parser(string text)
    {
        /// <summary>
        /// Index of the next unread character; it moves back only where an error should point at
        /// the start of what was read.
        /// </summary>
        private int m_position;
        /// <summary>
        /// Number of ParseNot calls now open, which is what limits the recursion.
        /// </summary>
        private int m_depth;

        public Node ParseFilter()
        {
            Node root = ParseOr();
            SkipSpace();
            // ParseOr stops quietly at anything it can't join, so leftover text is caught here: "a
            // = 1 b" fails at position 7, at the b.
            if (m_position < text.Length) throw Error("AND, OR or the end of the filter");
            return root;
        }

        /// <summary>
        /// OR is the outermost level and so binds loosest: "a = 1 OR b = 2 AND c = 3" becomes a = 1
        /// OR (b = 2 AND c = 3). Chains group from the left.
        /// </summary>
        private Node ParseOr()
        {
            Node node = ParseAnd();
            while (TryKeyword("OR")) node = new OrNode(node, ParseAnd());
            return node;
        }

        private Node ParseAnd()
        {
            Node node = ParseNot();
            while (TryKeyword("AND")) node = new AndNode(node, ParseNot());
            return node;
        }

        /// <summary>
        /// Each NOT and each parenthesis passes through here again, so this one check bounds all
        /// nesting. "NOT (a = 1)" reaches depth 3: the NOT, the parenthesis and the comparison.
        /// Links of an AND or OR chain add no depth, since the count is taken back on return.
        /// </summary>
        private Node ParseNot()
        {
            if (++m_depth > RoomLimits.MaxFilterDepth) throw new FormatException($"Invalid filter: nested deeper than {RoomLimits.MaxFilterDepth} levels.");
            Node node;
            if (TryKeyword("NOT"))
            {
                // Recurses into ParseNot, not ParseOr, so NOT takes only the next term: "NOT a = 1
                // AND b = 2" negates a = 1 alone.
                node = new NotNode(ParseNot());
            }
            else if (TrySymbol("("))
            {
                node = ParseOr();
                if (!TrySymbol(")"))
                    throw Error("')'");
            }
            else
            {
                node = ParseComparison();
            }

            m_depth--;
            return node;
        }

        private Node ParseComparison()
        {
            Operand left = ParseOperand();
            Comparison comparison = ParseComparisonOperator();
            Operand right = ParseOperand();
            return new CompareNode(left, comparison, right);
        }

        /// <summary>
        /// Two-character operators are tried first. If "&lt;" came before "&lt;=", it would match
        /// the start of "&lt;=" and leave "=" to be refused as an operand.
        /// </summary>
        private Comparison ParseComparisonOperator()
        {
            if (TrySymbol("<=")) return Comparison.LessOrEqual;
            if (TrySymbol(">=")) return Comparison.GreaterOrEqual;
            if (TrySymbol("<>") || TrySymbol("!=")) return Comparison.NotEqual;
            if (TrySymbol("=")) return Comparison.Equal;
            if (TrySymbol("<")) return Comparison.Less;
            if (TrySymbol(">")) return Comparison.Greater;
            throw Error("a comparison operator (=, !=, <>, <, >, <=, >=)");
        }

        private Operand ParseOperand()
        {
            SkipSpace();
            if (m_position >= text.Length) throw Error("a property name, a 'text' or a number");
            char c = text[m_position];
            if (c == '\'') return new Operand(null, RoomValue.Of(ParseText()));
            // A sign starts a number only when a digit follows directly, so "-x" and "- 1" are
            // refused, and so is ".5", which has no leading digit.
            if (char.IsAsciiDigit(c) || ((c == '-' || c == '+') && m_position + 1 < text.Length && char.IsAsciiDigit(text[m_position + 1])))
            {
                return new Operand(null, RoomValue.Of(ParseNumber()));
            }
            if (char.IsAsciiLetter(c) || c == '_')
            {
                int start = m_position;
                string name = ReadWord();
                if (IsKeyword(name))
                {
                    // Goes back to the start of the word so the error names the keyword itself,
                    // not what follows it.
                    m_position = start;
                    throw Error("a property name, a 'text' or a number");
                }
                return new Operand(name, RoomValue.Null);
            }
            throw Error("a property name, a 'text' or a number");
        }

        /// <summary>
        /// Expects the cursor on the opening quote and returns the text without its quotes. A
        /// doubled quote stands for one: 'it''s' gives it's, and '' alone gives an empty text.
        /// </summary>
        private string ParseText()
        {
            int start = m_position;
            m_position++;
            var value = new System.Text.StringBuilder();
            while (m_position < text.Length)
            {
                char c = text[m_position++];
                if (c != '\'')
                {
                    value.Append(c);
                    continue;
                }
                if (m_position < text.Length && text[m_position] == '\'')
                {
                    value.Append('\'');
                    m_position++;
                    continue;
                }
                return value.ToString();
            }
            m_position = start;
            throw new FormatException($"Invalid filter at position {start + 1}: the text literal is not closed with '.");
        }

        /// <summary>
        /// Reads an optional sign, digits and an optional fraction. There is no exponent form:
        /// "1e5" is refused at the e, as is "5abc", instead of being split into a number and a
        /// word.
        /// </summary>
        private double ParseNumber()
        {
            int start = m_position;
            if (text[m_position] == '-' || text[m_position] == '+') m_position++;
            while (m_position < text.Length && char.IsAsciiDigit(text[m_position])) m_position++;
            if (m_position < text.Length && text[m_position] == '.')
            {
                m_position++;
                if (m_position >= text.Length || !char.IsAsciiDigit(text[m_position])) throw Error("a digit after the decimal point");
                while (m_position < text.Length && char.IsAsciiDigit(text[m_position])) m_position++;
            }
            if (m_position < text.Length && (char.IsAsciiLetter(text[m_position]) || text[m_position] == '_'))
            {
                throw Error("a space or an operator after the number");
            }
            // The invariant culture keeps the point as decimal separator whatever the server's
            // locale.
            return double.Parse(text.AsSpan(start, m_position - start), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Compares the whole word, ignoring case, so a property called ORDER or NOTE isn't taken
        /// for OR or NOT. When it fails, only white space has been consumed, so the caller can try
        /// something else at the same place.
        /// </summary>
        private bool TryKeyword(string keyword)
        {
            SkipSpace();
            int end = m_position;
            while (end < text.Length && (char.IsAsciiLetterOrDigit(text[end]) || text[end] == '_')) end++;
            if (!text.AsSpan(m_position, end - m_position).Equals(keyword, StringComparison.OrdinalIgnoreCase)) return false;
            m_position = end;
            return true;
        }

        /// <summary>
        /// Matches a bare prefix, so callers must order symbols that begin alike. A failure
        /// consumes nothing but white space.
        /// </summary>
        private bool TrySymbol(string symbol)
        {
            SkipSpace();
            if (!text.AsSpan(m_position).StartsWith(symbol, StringComparison.Ordinal)) return false;
            m_position += symbol.Length;
            return true;
        }

        /// <summary>
        /// Callers check the first character beforehand, so the word is never empty and never
        /// begins with a digit.
        /// </summary>
        private string ReadWord()
        {
            int start = m_position;
            while (m_position < text.Length && (char.IsAsciiLetterOrDigit(text[m_position]) || text[m_position] == '_')) m_position++;
            return text[start..m_position];
        }

        private static bool IsKeyword(string word) =>
            word.Equals("AND", StringComparison.OrdinalIgnoreCase)
            || word.Equals("OR", StringComparison.OrdinalIgnoreCase)
            || word.Equals("NOT", StringComparison.OrdinalIgnoreCase);

        private void SkipSpace()
        {
            while (m_position < text.Length && char.IsWhiteSpace(text[m_position])) m_position++;
        }

        /// <summary>
        /// Returns the exception for the caller to throw, which lets the compiler see that the path
        /// ends there. Space is skipped first so the message points at the offending character,
        /// counted from 1.
        /// </summary>
        private FormatException Error(string expected)
        {
            SkipSpace();
            string found = m_position >= text.Length ? "the end of the filter" : $"'{text[m_position]}'";
            return new FormatException($"Invalid filter at position {m_position + 1}: expected {expected}, found {found}.");
        }
    }
}
