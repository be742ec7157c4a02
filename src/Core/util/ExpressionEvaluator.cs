/*
 * Parses and computes in one pass, with no syntax tree. Evaluate creates an instance for one text
 * and calls Sum, which goes through Product and Unary down to Number; a parenthesis leads from
 * Unary back to Sum. The deeper a method sits in that chain, the tighter its operators bind. All
 * of them share _position, which only moves forward and is left just after what was consumed.
 */
using System.Globalization;

/// <summary>
/// Evaluates arithmetic text in decimal arithmetic, so that "0.1+0.2" is exactly 0.3. Grammar:
/// sum := product (('+' | '-') product)*; product := unary (('*' | '/' | '%') unary)*;
/// unary := ('-' | '+') unary | number | '(' sum ')'. Division of integers gives a fraction.
/// </summary>
internal sealed class ExpressionEvaluator
{
    /// <summary>
    /// Bounds the recursion, since a stack overflow would end the process instead of raising a
    /// catchable error. Each sign or parenthesis costs one level and the number one more: 199
    /// nested parentheses around a number pass, 200 fail.
    /// </summary>
    private const int MaxDepth = 200;
    private readonly string _text;
    private int _position;
    private int _depth;

    private ExpressionEvaluator(string text) => _text = text;

    /// <exception cref="FormatException">The text is not a valid expression.</exception>
    /// <exception cref="DivideByZeroException">A division or remainder by zero.</exception>
    /// <exception cref="OverflowException">A value outside the decimal range.</exception>
    public static decimal Evaluate(string expression)
    {
        ArgumentNullException.ThrowIfNull(expression);
        var evaluator = new ExpressionEvaluator(expression);
        var value = evaluator.Sum();
        evaluator.SkipSpace();
        // Sum stops at the first character it cannot use, so without this test "2)" would give 2.
        if (evaluator._position < expression.Length)
        {
            throw evaluator.Error("unexpected '" + expression[evaluator._position] + "'");
        }

        return value;
    }

    private decimal Sum()
    {
        var value = Product();
        while (true)
        {
            if (Accept('+'))
            {
                value += Product();
            }
            else if (Accept('-'))
            {
                // The loop applies operators left to right: 10-4-3 is 6, then 3.
                value -= Product();
            }
            else
            {
                return value;
            }
        }
    }

    private decimal Product()
    {
        var value = Unary();
        while (true)
        {
            if (Accept('*'))
            {
                value *= Unary();
            }
            else if (Accept('/'))
            {
                value /= Unary();
            }
            else if (Accept('%'))
            {
                // The remainder takes the sign of the left operand: -7%3 is -1.
                value %= Unary();
            }
            else
            {
                return value;
            }
        }
    }

    private decimal Unary()
    {
        // Throwing here skips the decrement in the finally block, which is harmless as the
        // exception abandons the instance.
        if (++_depth > MaxDepth)
        {
            throw Error("the expression is nested too deeply");
        }

        try
        {
            if (Accept('-'))
            {
                return -Unary();
            }

            if (Accept('+'))
            {
                return Unary();
            }

            if (Accept('('))
            {
                var value = Sum();
                return Accept(')') ? value : throw Error("')' expected");
            }

            return Number();
        }
        finally
        {
            _depth--;
        }
    }

    private decimal Number()
    {
        SkipSpace();
        var start = _position;
        while (_position < _text.Length && char.IsAsciiDigit(_text[_position]))
        {
            _position++;
        }

        if (_position < _text.Length && _text[_position] == '.')
        {
            _position++;
            while (_position < _text.Length && char.IsAsciiDigit(_text[_position]))
            {
                _position++;
            }
        }

        // Either side of the point may be empty: "5." is 5 and ".5" is 0.5. Exponents are not
        // read, so "1e3" stops after 1 and Evaluate rejects the "e".
        var token = _text[start.._position];
        if (token.Length == 0 || token == ".")
        {
            throw Error(_position < _text.Length ? "a number expected at '" + _text[_position] + "'" : "the expression ends early");
        }

        return decimal.Parse(token, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Skips white space even when the character does not match, but moves past the character only
    /// on a match, so callers can try one operator after another.
    /// </summary>
    private bool Accept(char c)
    {
        SkipSpace();
        if (_position < _text.Length && _text[_position] == c)
        {
            _position++;
            return true;
        }

        return false;
    }

    private void SkipSpace()
    {
        while (_position < _text.Length && char.IsWhiteSpace(_text[_position]))
        {
            _position++;
        }
    }

    /// <summary>
    /// The position is zero-based: "2+" ends early at position 2.
    /// </summary>
    private FormatException Error(string what) =>
        new("'" + _text + "' is not a valid arithmetic expression: " + what + " at position " + _position + ".");
}
