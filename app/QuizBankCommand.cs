using System.CommandLine;
using Tamsel.Samples.QuizGame;

namespace Tamsel.App;

/// <summary>`tamsel quiz-bank check FILE`: what is wrong with a question bank, or what it holds, without starting a game.</summary>
internal static class QuizBankCommand
{
    public static Command create(TextWriter output)
    {
        var file = new Argument<string>("FILE") { Description = "a question bank: JSON, or CSV by its ending" };
        var check = new Command("check", "say what is wrong with a question bank, or how many questions of each kind it holds");
        check.Arguments.Add(file);
        check.SetAction(parsed =>
        {
            string path = parsed.GetValue(file)!;
            try
            {
                output.WriteLine($"{path}: {QuizBank.load(path).summary()}");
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
        return bank;
    }
}
