using System.Globalization;

/// <summary>Number texts for the UI: coloured values and comparisons, Chinese digits, compact large numbers, and expression values.</summary>
public static partial class FormulaExtension
{
    /// <summary>Suffixes of thousands, millions and so on.</summary>
    public static readonly string[] symbol = ["K", "M", "B", "T", "aa", "ab", "ac", "ad"];

    /// <summary>The Chinese digits 1 to 9.</summary>
    public static readonly string[] cnSymbol = ["一", "二", "三", "四", "五", "六", "七", "八", "九"];

    public static string Numdesc(int num) => num <= 0 ? Digits(num).Red() : Digits(num).Green();

    public static string NumdescNormal(int num) => num <= 0 ? Digits(num).Red() : Digits(num).White();

    public static string NumdescNormal(int num, int target) => num < target ? Digits(num).Red() : Digits(num).White();

    public static string NumdescEnough(int num, int nowNum) => nowNum < num ? Digits(num).Red() : Digits(num).White();

    /// <summary>"num/cost", the first red while it is short of the cost.</summary>
    public static string NumdescCompare(int num, int cost) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", num < cost ? Digits(num).Red() : Digits(num), cost);

    public static string NumdescCn(int num) => num is >= 1 and <= 9 ? cnSymbol[num - 1] : string.Empty;

    public static string Numdispose(int num) => Numdispose((long)num);

    /// <summary>A compact number such as "1.2M": two or three leading digits, or one digit and a tenth, then the unit; digits are cut, not rounded.</summary>
    public static string Numdispose(long num)
    {
        var text = num.ToString(CultureInfo.InvariantCulture);
        if (num < 1000)
        {
            return text;
        }

        var n = text.Length;
        var lead = (n % 3) switch
        {
            2 => text[..2],
            0 => text[..3],
            _ => text[..1] + "." + text[1],
        };
        return lead + symbol[((n - 1) / 3) - 1];
    }

    /// <summary>The value of an arithmetic expression of decimal numbers with + - * / %, unary minus and parentheses.</summary>
    public static double Formula(string expression)
    {
        var value = ExpressionEvaluator.Evaluate(expression);
        return double.Parse(value.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    private static string Digits(int num) => num.ToString(CultureInfo.InvariantCulture);
}
