/*
 * Parses the innermost parts of the regex-like syntax, such as literals, classes, names and
 * bracketed captures, and holds the token readers that the other productions use. Primary
 * dispatches on the next byte, and Enclosed goes back to Expression for whatever stands between
 * brackets. Methods signal that they do not apply with null or false, while undefined names and
 * oversized counts throw and so end the parse. Matching a token skips no blanks, so callers run
 * Spacing where these are allowed.
 */
using System.Text;

namespace Vemo.Scripting.Modules.Lpeg;

internal sealed partial class ReCompiler
{
    /// <summary>
    /// PrimaryCore may give up halfway through a construct; the rewind here spares its branches
    /// their own cleanup.
    /// </summary>
    private Pattern? Primary()
    {
        var mark = _pos;
        var result = PrimaryCore();
        if (result is null)
            _pos = mark;
        return result;
    }

    private Pattern? PrimaryCore()
    {
        if (_pos >= _src.Length)
            return null;
        switch (_src[_pos])
        {
            case (byte)'(':
                _pos++;
                return Enclosed(")", p => p);
            case (byte)'\'' or (byte)'"':
                return QuotedString() is { } literal ? Pattern.P(literal) : null;
            case (byte)'[':
                return CharClass();
            case (byte)'%':
                _pos++;
                return Name() is { } name ? Defined(name) : null;
            case (byte)'=':
                _pos++;
                return Name() is { } group ? BackMatch.Of(group) : null;
            case (byte)'.':
                _pos++;
                return Pattern.P(1);
            case (byte)'<':
                _pos++;
                if (Name() is not { } rule || !Eat(">"))
                    return null;
                return Pattern.V(rule);
            case (byte)'{':
                return Braced();
        }
        var mark = _pos;
        if (Name() is { } nonTerminal)
        {
            Spacing();
            // A name followed by '<-' begins the next rule rather than referring to one. Sequence
            // checks this before each element, but not after a '!' or '&', as in 'a <- x !b <- y'.
            if (!Peek("<-"))
                return Pattern.V(nonTerminal);
            _pos = mark;
        }
        return null;
    }

    private Pattern? Braced()
    {
        // The two-byte openers must be tried before the plain '{', which would match the start of
        // each of them.
        if (Eat("{}"))
            return Pattern.Cp();
        if (Eat("{:"))
        {
            var mark = _pos;
            if (Name() is { } name && Eat(":"))
                return Enclosed(":}", p => Pattern.Cg(p, name));
            // Without a ':' right behind it, the name belongs to the expression: '{:x y:}' is an
            // unnamed group of x and y.
            _pos = mark;
            return Enclosed(":}", Pattern.Cg);
        }
        if (Eat("{~"))
            return Enclosed("~}", Pattern.Cs);
        if (Eat("{|"))
            return Enclosed("|}", Pattern.Ct);
        _pos++;
        return Enclosed("}", Pattern.C);
    }

    private Pattern? Enclosed(string close, Func<Pattern, Pattern> make)
    {
        var inner = Expression();
        if (inner is null || !Eat(close))
            return null;
        return make(inner);
    }

    /// <summary>[...] with ranges, %classes and a leading ^ for the complement; a ']' right after '[' is literal.</summary>
    private Pattern? CharClass()
    {
        _pos++;
        var negate = Eat("^");
        Pattern? set = null;
        var first = true;
        while (_pos < _src.Length && (first || _src[_pos] != ']'))
        {
            first = false;
            Pattern item;
            if (_src[_pos] == '%')
            {
                _pos++;
                if (Name() is not { } name)
                    return null;
                item = Defined(name);
            }
            else if (_pos + 2 < _src.Length && _src[_pos + 1] == '-' && _src[_pos + 2] != ']')
            {
                item = Pattern.R([[_src[_pos], _src[_pos + 2]]]);
                _pos += 3;
            }
            else
            {
                // Members are bytes, so a non-ASCII character adds each of its UTF-8 bytes
                // separately. In '[a-]' the byte after '-' is the closing bracket, so 'a' and '-'
                // both end up here instead of forming a range.
                item = Pattern.P(_src.AsSpan(_pos, 1));
                _pos++;
            }
            set = set is null ? item : set + item;
        }
        if (set is null || !Eat("]"))
            return null;
        return negate ? Pattern.P(1) - set : set;
    }

    /// <summary>
    /// Definitions supplied by the caller win over predefined ones of the same name.
    /// </summary>
    private Pattern Defined(string name) =>
        _defs?.FindPattern(name) ?? _predefined.Find(name) ?? throw new LpegException($"name '{name}' undefined");

    /// <summary>'...' or "...", no escapes.</summary>
    private byte[]? QuotedString()
    {
        if (_pos >= _src.Length || (_src[_pos] != '\'' && _src[_pos] != '"'))
            return null;
        var quote = _src[_pos];
        // Only the same kind of quote closes the string, so the other kind may appear inside. An
        // unclosed string gives null with _pos unmoved.
        var end = Array.IndexOf(_src, quote, _pos + 1);
        if (end < 0)
            return null;
        var text = _src[(_pos + 1)..end];
        _pos = end + 1;
        return text;
    }

    private string? Name()
    {
        var start = _pos;
        if (_pos >= _src.Length || !(char.IsAsciiLetter((char)_src[_pos]) || _src[_pos] == '_'))
            return null;
        while (_pos < _src.Length && (char.IsAsciiLetterOrDigit((char)_src[_pos]) || _src[_pos] == '_'))
            _pos++;
        return Encoding.ASCII.GetString(_src, start, _pos - start);
    }

    private long? Number()
    {
        var start = _pos;
        while (_pos < _src.Length && char.IsAsciiDigit((char)_src[_pos]))
            _pos++;
        if (_pos == start)
            return null;
        // Digits too long for a long fail to parse and get the same error as 2147483648, the first
        // value over the limit. Callers can negate the result without overflow.
        return long.TryParse(Encoding.ASCII.GetString(_src, start, _pos - start), out var n) && n <= int.MaxValue
            ? n
            : throw new LpegException("repetition count too large");
    }

    /// <summary>Whether a rule definition (name S '&lt;-') starts here; consumes nothing.</summary>
    private bool AtDefinition()
    {
        var mark = _pos;
        var result = Name() is not null && SpacingThen("<-");
        _pos = mark;
        return result;
    }

    private bool SpacingThen(string token)
    {
        Spacing();
        return Peek(token);
    }

    /// <summary>S &lt;- (%s / '--' [^\n]*)*</summary>
    private void Spacing()
    {
        while (_pos < _src.Length)
        {
            var c = _src[_pos];
            // Bytes 9 to 13 are tab, line feed, vertical tab, form feed and carriage return. A
            // comment stops at its line feed, which the next round consumes.
            if (c is (byte)' ' or (>= 9 and <= 13))
                _pos++;
            else if (c == '-' && _pos + 1 < _src.Length && _src[_pos + 1] == '-')
                while (_pos < _src.Length && _src[_pos] != '\n')
                    _pos++;
            else
                break;
        }
    }

    private bool Peek(char c) => _pos < _src.Length && _src[_pos] == c;

    private bool Peek(string token)
    {
        if (_src.Length - _pos < token.Length)
            return false;
        for (var i = 0; i < token.Length; i++)
            if (_src[_pos + i] != token[i])
                return false;
        return true;
    }

    private bool Eat(string token)
    {
        if (!Peek(token))
            return false;
        _pos += token.Length;
        return true;
    }

    private LpegException SyntaxError()
    {
        // Quotes from _pos, so call this while it still marks where parsing stopped. The limit
        // applies to decoded chars: a rest of 25 shows 20 and then '...'.
        var rest = Encoding.UTF8.GetString(_src, _pos, _src.Length - _pos);
        var shown = rest.Length <= 20 ? rest : rest[..20] + "...";
        return new LpegException($"pattern error near '{shown}'");
    }
}
