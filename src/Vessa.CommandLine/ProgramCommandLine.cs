using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;

namespace Vessa.CommandLine;

/// <summary>What a program's command line asks for.</summary>
public enum CommandLineRequest
{
    /// <summary>Run with the parsed options.</summary>
    Run,

    /// <summary>Print the options and exit (<c>--help</c>, <c>-h</c>).</summary>
    Help,

    /// <summary>Print the version and exit (<c>--version</c>).</summary>
    Version,

    /// <summary>The command line was not understood: see the errors.</summary>
    Refused,
}

/// <summary>The outcome of reading a command line: what it asks for, the parse and, when refused, every error.</summary>
public sealed record CommandLineReading(CommandLineRequest Request, ParseResult Result, IReadOnlyList<string> Errors);

/// <summary>
/// One style of help, version and errors for every program of the system: System.CommandLine parses, the program's
/// own checks add errors that name their option, and a refused command line prints each error on its own line, then
/// the options, with exit code 2.
/// </summary>
public static class ProgramCommandLine
{
    /// <summary>The exit code of a command line that was not understood.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Reads <paramref name="args"/> against <paramref name="command"/>; tokens that fit no option are errors of their own.</summary>
    public static CommandLineReading Read(RootCommand command, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(args);
        foreach (var each in Commands(command))
        {
            each.TreatUnmatchedTokensAsErrors = false;
        }

        var result = command.Parse(args);
        if (result.Action is HelpAction)
        {
            return new CommandLineReading(CommandLineRequest.Help, result, []);
        }

        var errors = new List<string>();
        var misplaced = MisplacedOptions(command, result);
        errors.AddRange(misplaced);
        foreach (var token in result.UnmatchedTokens)
        {
            errors.Add(token.StartsWith('-') ? $"Unknown option {QuotedText.Of(token)}." : $"Unexpected argument {QuotedText.Of(token)}.");
        }

        foreach (var error in misplaced.Count > 0 ? [] : result.Errors)
        {
            // The library's own messages may quote what was typed; nothing typed reaches the terminal unescaped.
            errors.Add(QuotedText.Printable(error.Message));
        }

        if (errors.Count > 0)
        {
            return new CommandLineReading(CommandLineRequest.Refused, result, errors);
        }

        return result.GetResult(VersionOptionOf(command)) is not null
            ? new CommandLineReading(CommandLineRequest.Version, result, [])
            : new CommandLineReading(CommandLineRequest.Run, result, []);
    }

    /// <summary>The widest line of the help text.</summary>
    public const int HelpWidth = 110;

    /// <summary>The help text of <paramref name="command"/>: its description, usage and options.</summary>
    public static string HelpText(RootCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        foreach (var help in command.Options.OfType<HelpOption>())
        {
            help.Action = new HelpAction { MaxWidth = HelpWidth };
        }

        using var text = new StringWriter(CultureInfo.InvariantCulture);
        command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return string.Join('\n', text.ToString().TrimEnd().Split('\n').Select(static line => line.TrimEnd()));
    }

    /// <summary>Writes every error as "program: error", then the help text, and returns <see cref="UsageExitCode"/>.</summary>
    public static int Refuse(RootCommand command, IEnumerable<string> errors, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(errors);
        ArgumentNullException.ThrowIfNull(error);
        foreach (var line in errors)
        {
            error.WriteLine($"{command.Name}: {line}");
        }

        error.WriteLine();
        error.WriteLine(HelpText(command));
        return UsageExitCode;
    }

    /// <summary>Refuses the option when it is given more than once ("--stats --stats"), naming it.</summary>
    public static T Once<T>(this T option)
        where T : Option
    {
        ArgumentNullException.ThrowIfNull(option);
        option.Validators.Add(result =>
        {
            if (result.IdentifierTokenCount > 1)
            {
                result.AddError($"{option.Name} is given more than once.");
            }
        });
        return option;
    }

    // The parser takes the name of another option as the value of one that needs a value ("--screenshot --frames 3");
    // the value is missing, and whatever the two options made of it does not count.
    private static List<string> MisplacedOptions(RootCommand command, ParseResult result)
    {
        var options = Commands(command).SelectMany(static each => each.Options).ToArray();
        var names = options.SelectMany(static option => option.Aliases.Append(option.Name)).ToHashSet(StringComparer.Ordinal);
        var errors = new List<string>();
        foreach (var option in options)
        {
            if (option.Arity.MaximumNumberOfValues == 0 || result.GetResult(option) is not { } given)
            {
                continue;
            }

            foreach (var token in given.Tokens)
            {
                if (names.Contains(token.Value))
                {
                    errors.Add($"{option.Name} needs a value before {token.Value}.");
                }
            }
        }

        return errors;
    }

    private static IEnumerable<Command> Commands(Command command)
        => command.Subcommands.SelectMany(Commands).Prepend(command);

    private static Option VersionOptionOf(RootCommand command)
        => command.Options.OfType<VersionOption>().FirstOrDefault()
            ?? throw new InvalidOperationException($"The command {command.Name} has no --version option.");
}
