using System.CommandLine;
using Tamsel.Samples.QuizGame;

namespace Tamsel.App;

/// <summary>`tamsel quiz-bank check FILE`: what is wrong with a question bank, or what it holds, without starting a game.</summary>
internal static class QuizBankCommand
{
    public static Command create(TextWriter output)
    {
        var file = new Argument<string>("FILE") { Description = "a question bank: JSON, or CSV, GIFT or Aiken by its ending" };
        var check = new Command("check", "say what is wrong with a question bank, or how many questions of each kind it holds");
        check.Arguments.Add(file);
        check.SetAction(parsed =>
        {
            string path = parsed.GetValue(file)!;
            try
            {
                QuizBank read = QuizBank.load(path);
                foreach (string left in read.skipped) output.WriteLine($"{path}, {left}: left out");
                output.WriteLine($"{path}: {read.summary()}");
                return 0;
            }
            catch (QuizBankException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        });
        var bank = new Command("quiz-bank", "question banks for quiz-game");
        bank.Subcommands.Add(check);
        bank.Subcommands.Add(import(output));
        return bank;
    }

    /// <summary>`tamsel quiz-bank import FILE --out FILE.json`: a GIFT or Aiken bank from a learning platform, as our JSON.</summary>
    private static Command import(TextWriter output)
    {
        var file = new Argument<string>("FILE") { Description = "a bank in GIFT or Aiken (.gift, .aiken, or .txt read by its content), or a spreadsheet (.xlsx)" };
        var format = new Option<string?>("--format") { Description = "gift, aiken or xlsx, when the file's ending does not say", HelpName = "gift|aiken|xlsx" };
        format.AcceptOnlyFromAmong("gift", "aiken", "xlsx");
        var into = new Option<string>("--out") { Description = "the JSON bank to write, or - for standard output (pictures then named from the current folder)", HelpName = "FILE.json|-", Required = true };
        var force = new Option<bool>("--force") { Description = "write over a file that is there already" };
        var command = new Command("import", "read a GIFT or Aiken bank, or a spreadsheet, and write it as a bank in JSON (other kinds of question are left out, each named with its line)");
        command.Arguments.Add(file);
        command.Options.Add(format);
        command.Options.Add(into);
        command.Options.Add(force);
        command.SetAction(parsed =>
        {
            string path = parsed.GetValue(file)!, target = parsed.GetValue(into)!;
            try
            {
                QuizBank read = readAny(path, parsed.GetValue(format));
                if (target == "-")
                {
                    // the bank alone on standard output, so it can be piped; what was left out goes to the errors' stream
                    output.Write(read.toJson());
                    foreach (string left in read.skipped) Console.Error.WriteLine($"{path}, {left}: left out");
                    Console.Error.WriteLine($"-: {read.summary()}");
                    return 0;
                }
                if (File.Exists(target) && !parsed.GetValue(force))
                {
                    Console.Error.WriteLine($"{target} is there already: --force writes over it");
                    return 2;
                }
                File.WriteAllText(target, read.toJson(Path.GetDirectoryName(Path.GetFullPath(target))));
                foreach (string left in read.skipped) output.WriteLine($"{path}, {left}: left out");
                output.WriteLine($"{target}: {QuizBank.load(target).summary()}");
                return 0;
            }
            catch (QuizBankException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{target}: cannot be written ({e.Message})");
                return 2;
            }
        });
        return command;
    }

    /// <summary>A bank in the format asked for, or the one its ending (or, for .txt, its content) says.</summary>
    private static QuizBank readAny(string path, string? format)
    {
        byte[] bytes = QuizBank.readFile(path);
        if (format == "xlsx" || format == null && path.EndsWith(".xlsx", StringComparison.OrdinalIgnoreCase)) return QuizBank.parseXlsx(bytes, path);
        QuizBankText.Format? asked = format switch { "gift" => QuizBankText.Format.Gift, "aiken" => QuizBankText.Format.Aiken, _ => null };
        QuizBankText.Format which = asked ?? QuizBankText.formatOf(path, bytes)
            ?? throw new QuizBankException(path, 0, "its ending says no format (.gift, .aiken, .txt, .xlsx): give --format gift, aiken or xlsx");
        return QuizBank.parseText(bytes, path, which);
    }
}
