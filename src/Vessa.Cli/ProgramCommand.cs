using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace Vessa.Cli;

/// <summary>
/// A program's command line, one form for every program: <c>--help</c> lists each option with its
/// default, and every mistake is one line on standard error ("Name: unknown option --x") and exit
/// code 64, never a usage dump or a stack trace. Options are added with <see cref="Add{T}"/>, most
/// often made by <see cref="CliOptions"/>.
/// </summary>
public sealed class ProgramCommand
{
    // "@file" would read a file of arguments: a bare word stays a bare word.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    private readonly List<string> _helpSections = [];

    public ProgramCommand(string name, string description)
    {
        Name = name;
        Root = new RootCommand(description);
        var help = Root.Options.OfType<HelpOption>().Single();
        help.Action = new HelpWithSections((SynchronousCommandLineAction)help.Action!, _helpSections);
    }

    /// <summary>The name put before every error line.</summary>
    public string Name { get; }

    public RootCommand Root { get; }

    public T Add<T>(T option) where T : Option
    {
        Root.Options.Add(option);
        return option;
    }

    /// <summary>A word the program takes by position rather than after an option name; a word like an option is not taken.</summary>
    public Argument<T> AddArgument<T>(Argument<T> argument)
    {
        argument.Validators.Add(result =>
        {
            foreach (var token in result.Tokens)
            {
                if (token.Value.StartsWith('-')) result.AddError(UnknownOption(token.Value));
            }
        });
        Root.Arguments.Add(argument);
        return argument;
    }

    /// <summary>Text that <c>--help</c> prints after the options, for example a small language the program reads.</summary>
    public void AddHelpSection(string text) => _helpSections.Add(text.TrimEnd());

    /// <summary>Parses; <paramref name="problem"/> is the one-line message of the first mistake, null when there is none.</summary>
    public ParseResult Parse(IReadOnlyList<string> args, out string? problem)
    {
        var result = Root.Parse(args, Parsing);
        problem = result.Action is ParseErrorAction || (result.Action == null && result.Errors.Count > 0) ? Describe(result) : null;
        return result;
    }

    /// <summary>
    /// Runs the command line: <c>--help</c> and <c>--version</c> print and give 0, a mistake (or a
    /// <see cref="UsageException"/> from <paramref name="run"/>) prints one line and gives 64; otherwise
    /// <paramref name="run"/> gives the exit code.
    /// </summary>
    public int Run(IReadOnlyList<string> args, Func<ParseResult, int> run, TextWriter? output = null, TextWriter? error = null) =>
        RunAsync(args, result => Task.FromResult(run(result)), output, error).GetAwaiter().GetResult();

    /// <inheritdoc cref="Run"/>
    public async Task<int> RunAsync(IReadOnlyList<string> args, Func<ParseResult, Task<int>> run, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var result = Parse(args, out var problem);
        if (problem != null) return Fail(error, problem);
        if (result.Action is { } action and not ParseErrorAction)
        {
            // --help or --version: the library prints them.
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        try
        {
            return await run(result);
        }
        catch (UsageException e)
        {
            return Fail(error, e.Message);
        }
    }

    /// <summary>Writes "Name: message" as the program's one error line and gives <paramref name="exitCode"/>.</summary>
    public int Fail(TextWriter error, string message, int exitCode = ExitCodes.Usage)
    {
        error.WriteLine($"{Name}: {message}");
        return exitCode;
    }

    // A missing value explains the unmatched words after it, so option errors come first.
    private static string Describe(ParseResult result)
    {
        foreach (var error in result.Errors)
        {
            if (error.SymbolResult is not OptionResult option) continue;
            var name = option.Option.Name;
            if (option.IdentifierTokenCount > 1) return $"{name} is given more than once";
            if (option.Tokens.Count == 0 && option.Option.Arity.MinimumNumberOfValues > 0) return $"{name} needs a value";
            return error.Message;
        }
        if (result.UnmatchedTokens.Count > 0) return UnknownOption(result.UnmatchedTokens[0]);
        return result.Errors[0].Message;
    }

    private static string UnknownOption(string word) => $"unknown option {word} (--help lists the options)";

    private sealed class HelpWithSections(SynchronousCommandLineAction help, List<string> sections) : SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            var code = help.Invoke(parseResult);
            var output = parseResult.InvocationConfiguration.Output;
            foreach (var section in sections)
            {
                output.WriteLine(section);
                output.WriteLine();
            }
            return code;
        }
    }
}
