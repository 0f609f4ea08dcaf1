using System.Globalization;

namespace Tools;

/// <summary>
/// A tool's command line: options with and without a value, and plain arguments in order.
/// "--help" (or "-h") prints the usage and ends the tool with 0; an unknown option, a missing or
/// bad value, or a plain argument too many prints what is wrong and the usage and ends it with 2,
/// before the tool does any work.
/// </summary>
public sealed class CommandOptions
{
    public const int Ok = 0;
    public const int UsageError = 2;

    readonly string _usage;
    readonly Dictionary<string, Action> _flags = new(StringComparer.Ordinal);
    readonly Dictionary<string, Action<string>> _valued = new(StringComparer.Ordinal);
    readonly List<Action<string>> _arguments = [];

    public CommandOptions(string usage) => _usage = usage ?? throw new ArgumentNullException(nameof(usage));

    /// <summary>An option without a value.</summary>
    public CommandOptions Flag(string name, Action set)
    {
        _flags.Add(name, set);
        return this;
    }

    /// <summary>An option taking a text that is not empty (a file, a name).</summary>
    public CommandOptions Text(string name, string what, Action<string> set)
    {
        _valued.Add(name, v => set(string.IsNullOrWhiteSpace(v) ? throw new FormatException($"{name} needs {what}, not an empty text.") : v));
        return this;
    }

    /// <summary>An option taking a whole number of at least <paramref name="min"/>.</summary>
    public CommandOptions Number(string name, string what, int min, Action<int> set)
    {
        _valued.Add(name, v => set(WholeNumber(name, what, min, v)));
        return this;
    }

    /// <summary>The next plain argument (not an option), in the order they are declared.</summary>
    public CommandOptions Argument(Action<string> set)
    {
        _arguments.Add(set);
        return this;
    }

    /// <summary>The next plain argument, a whole number of at least <paramref name="min"/>; <paramref name="name"/> is how the usage names it.</summary>
    public CommandOptions NumberArgument(string name, string what, int min, Action<int> set) =>
        Argument(v => set(WholeNumber(name, what, min, v)));

    static int WholeNumber(string name, string what, int min, string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n
            : throw new FormatException($"{name} takes a whole number of {what} from {min} to {int.MaxValue}, not '{v}'.");

    /// <summary>
    /// Reads the arguments. Null when the tool goes on; otherwise the code it ends with, after the
    /// usage went to <paramref name="output"/> (help) or the fault and the usage to <paramref name="error"/>.
    /// </summary>
    public int? Parse(IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        try
        {
            if (Read(args)) return null;
            (output ?? Console.Out).WriteLine(_usage);
            return Ok;
        }
        catch (FormatException e)
        {
            var w = error ?? Console.Error;
            w.WriteLine(e.Message);
            w.WriteLine(_usage);
            return UsageError;
        }
    }

    // False when help was asked for; a fault throws with its message.
    bool Read(IReadOnlyList<string> args)
    {
        var plain = 0;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--help" or "-h") return false;
            if (_flags.TryGetValue(a, out var flag))
            {
                flag();
                continue;
            }
            if (_valued.TryGetValue(a, out var set))
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value.");
                set(args[++i]);
                continue;
            }
            if (a.StartsWith('-')) throw new FormatException($"Unknown option '{a}'.");
            if (plain >= _arguments.Count)
                throw new FormatException(_arguments.Count == 0 ? $"Unexpected argument '{a}': this tool takes options only." : $"Unexpected argument '{a}'.");
            _arguments[plain++](a);
        }
        return true;
    }
}
