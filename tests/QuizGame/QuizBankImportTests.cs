/*
 * Checks how question banks in GIFT, Aiken and spreadsheet form are read, and how the quiz-bank
 * command checks and converts them. Each test writes its source into a temporary folder through
 * file() or workbook(), loads it with QuizBank.load, and compares the questions, the list of
 * skipped ones or the error message. The command is run as a separate process, and the JSON it
 * writes is loaded again and compared with the source, so both directions are covered. Line and
 * cell numbers in the expected messages are counted from the sample texts and tables here, so
 * moving a line or a column in a sample changes them.
 */
using DocumentFormat.OpenXml;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>Banks as learning platforms export them (GIFT and Aiken): what is taken, what is left out and named, what is wrong and where, and `tamsel quiz-bank import`.</summary>
public class QuizBankImportTests : IDisposable
{
    /// <summary>
    /// Every test gets a fresh folder of its own, so the same file name can be used in several
    /// tests without one seeing the other's file.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tamsel-import").FullName;

    private string file(string name, string text)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    // as a platform writes it: a comment, titles, feedback, weights, escapes, a true-false, and kinds the game does not take
    private const string GIFT = """
        // exported from the course "Geography"
        $CATEGORY: $course$/Geography

        ::Capital:: What is the capital of France? {
            =Paris#Right!
            ~Lyon#No, that is a city in the south
            ~Marseille
        }

        ::Rivers:: Which of these are rivers in Europe? {
            ~%50%Danube
            ~%50%Rhine
            ~%-100%Nile
        }

        The Pacific is the largest ocean.{T}

        Write the symbol 1 \= one \{ or \} a \~ tilde: {=1}

        Match the countries. {=Spain -> Madrid =Italy -> Rome}

        How many continents are there? {#7}

        Which is a primary colour? {=Red ~Green ~Orange ~Purple ~Pink}
        """;

    private const string AIKEN = """
        Which planet is closest to the Sun?
        A. Venus
        B. Mercury
        C. Mars
        ANSWER: B

        Which of these is a mammal,
        living in the sea?
        A) Shark
        B) Whale
        ANSWER: B

        Pick the odd one out.
        A. 1
        B. 2
        C. 3
        D. 4
        E. five
        ANSWER: E
        """;

    [Fact]
    public void a_gift_bank_gives_its_multiple_choice_and_true_false_questions_and_names_the_others_with_their_lines()
    {
        QuizBank bank = QuizBank.load(file("geo.gift", GIFT));
        Assert.Equal("geo", bank.title);
        Assert.Equal(3, bank.questions.Count);
        QuizQuestion capital = bank.questions[0], rivers = bank.questions[1], pacific = bank.questions[2];
        Assert.Equal(("What is the capital of France?", "Paris|Lyon|Marseille", 0, 4), (capital.text, string.Join("|", capital.answers), capital.right, capital.line));
        Assert.Equal(new[] { 0, 1 }, rivers.rights);   // the weights above nothing
        // A bare {T} turns into the two answers True and False, with index 0, True, as the right
        // one.
        Assert.Equal(("The Pacific is the largest ocean.", "True|False", 0), (pacific.text, string.Join("|", pacific.answers), pacific.right));
        // The numbers count the questions in the file and not those taken: three were taken, so
        // the first one left out is question 4. A question with only "=" answers and no "~" counts
        // as short-answer.
        Assert.Equal(new[]
        {
            "line 18: question 4 is a short-answer question (the game takes multiple-choice and true-false questions)",
            "line 20: question 5 is a matching question (the game takes multiple-choice and true-false questions)",
            "line 22: question 6 is a numerical question (the game takes multiple-choice and true-false questions)",
            "line 24: question 7 has 5 answers (the game takes four at most)",
        }, bank.skipped);
    }

    [Fact]
    public void an_aiken_bank_gives_its_questions_and_a_txt_file_is_read_by_what_it_holds()
    {
        // The same text is read under both names. The ending .txt does not say which format it is,
        // so the second pass only works if the content is looked at.
        foreach (string path in new[] { file("planets.aiken", AIKEN), file("planets.txt", AIKEN) })
        {
            QuizBank bank = QuizBank.load(path);
            Assert.Equal(2, bank.questions.Count);
            Assert.Equal(("Which planet is closest to the Sun?", "Venus|Mercury|Mars", 1), (bank.questions[0].text, string.Join("|", bank.questions[0].answers), bank.questions[0].right));
            // The two lines of the question are joined with one space.
            Assert.Equal("Which of these is a mammal, living in the sea?", bank.questions[1].text);
            Assert.Equal(new[] { "line 13: question 3 has 5 answers (the game takes four at most)" }, bank.skipped);
        }
        Assert.Equal(3, QuizBank.load(file("geo.txt", GIFT)).questions.Count);
    }

    [Theory]
    [InlineData("a.aiken", "Q?\nA. x\nB. y\n", "a.aiken, line 1: this question has no \"ANSWER:\" line")]
    [InlineData("b.aiken", "Q?\nA. x\nB. y\nANSWER: C\n", "b.aiken, line 4: question 1 says C is right, but it has only 2 answers (A to B)")]
    [InlineData("c.aiken", "Q?\nA. x\nC. y\nANSWER: A\n", "c.aiken, line 3: the options of a question go A, B, C and on; this one is C, after 1")]
    [InlineData("d.gift", "\n\nQ? {=a ~b\n", "d.gift, line 3: the answers' \"{\" is never closed with \"}\"")]
    [InlineData("e.gift", "Q? {~a ~b}\n", "e.gift, line 1: question 1 has no right answer")]
    [InlineData("f.gift", "Say something. {}\n", "f.gift: none of its 1 questions is multiple-choice or true-false")]
    [InlineData("g.txt", "just some notes\n", "g.txt: reads as neither GIFT (answers in braces) nor Aiken (\"ANSWER:\" lines)")]
    public void a_bad_bank_is_named_with_its_file_its_line_and_what_is_wrong(string name, string text, string said)
    {
        string path = file(name, text);
        var e = Assert.Throws<QuizBankException>(() => QuizBank.load(path));
        // The message begins with the full path. The temporary folder differs from run to run, so
        // it is cut off before comparing.
        Assert.Equal(said, e.Message.Replace(folder + Path.DirectorySeparatorChar, ""));
    }

    [Fact]
    public void quiz_bank_import_writes_our_json_names_what_it_left_out_and_overwrites_only_when_told()
    {
        string source = file("geo.gift", GIFT), target = Path.Combine(folder, "geo.json");
        // Runs the real command and returns only after it has exited, within 30 seconds, so exit
        // code and text can be read at once. The caller disposes of the process.
        TamselProcess run(params string[] more)
        {
            var p = new TamselProcess("import", new[] { "quiz-bank", "import", source, "--out", target }.Concat(more));
            Assert.True(p.waitForExit(TimeSpan.FromSeconds(30)), p.text);
            return p;
        }
        using (TamselProcess first = run())
        {
            Assert.True(first.exitCode == 0, first.text);
            Assert.Contains($"{source}, line 18: question 4 is a short-answer question (the game takes multiple-choice and true-false questions): left out", first.text);
            Assert.Contains($"{target}: \"geo\", 3 questions:", first.text);
        }
        // Source and result are compared through the loader, so the test holds the questions to be
        // equal without fixing the layout of the JSON.
        QuizBank written = QuizBank.load(target), read = QuizBank.load(source);
        Assert.Equal(read.questions.Select(q => (q.text, string.Join("|", q.answers), string.Join(",", q.rights))),
            written.questions.Select(q => (q.text, string.Join("|", q.answers), string.Join(",", q.rights))));

        // The content is deliberately not a bank: if the file still reads "mine" nothing was
        // written, and if it loads as three questions --force did replace it.
        File.WriteAllText(target, "mine");
        using (TamselProcess again = run())
        {
            // The refusal has an exit code of its own, 2, so that a script can tell it from
            // success.
            Assert.Equal(2, again.exitCode);
            Assert.Contains($"{target} is there already: --force writes over it", again.text);
            Assert.Equal("mine", File.ReadAllText(target));
        }
        using (TamselProcess forced = run("--force")) Assert.Equal(0, forced.exitCode);
        Assert.Equal(3, QuizBank.load(target).questions.Count);
    }

    /// <summary>A first sheet as a spreadsheet program writes one: texts in the shared table (or inline), numbers as numbers, empty cells left out; a second sheet the reader must not look at.</summary>
    private string workbook(string name, params object?[][] rows)
    {
        string path = Path.Combine(folder, name);
        // The document is disposed of as the method returns, which finishes the file before the
        // caller opens it.
        using var document = SpreadsheetDocument.Create(path, SpreadsheetDocumentType.Workbook);
        WorkbookPart book = document.AddWorkbookPart();
        book.Workbook = new Workbook(new Sheets());
        var shared = book.AddNewPart<SharedStringTablePart>();
        shared.SharedStringTable = new SharedStringTable();
        void sheet(string title, object?[][] content)
        {
            var part = book.AddNewPart<WorksheetPart>();
            var data = new SheetData();
            for (int r = 0; r < content.Length; r++)
            {
                var row = new Row { RowIndex = (uint)(r + 2) }; // the sheet starts one row down, as hand-made ones often do
                for (int c = 0; c < content[r].Length; c++)
                {
                    // Column letters are counted up from 'A', so this works for 26 columns at
                    // most. The "+ 2" must match the RowIndex above, or cell and row would
                    // contradict each other.
                    string reference = $"{(char)('A' + c)}{r + 2}";
                    // The value's type chooses how the cell is stored, and a leading "~" is this
                    // helper's own mark for inline text, removed before writing. Only double and
                    // string are handled: an int would match no case and leave its cell out
                    // without an error, so the tables write 15.0 and not 15.
                    switch (content[r][c])
                    {
                        // The cell is left out altogether, so the cells after it are no longer at
                        // their column's position in the row. A reader has to go by the cell
                        // reference.
                        case null: break;
                        case double number: row.Append(new Cell { CellReference = reference, CellValue = new CellValue(number) }); break;
                        case string text when text.StartsWith('~'):
                            row.Append(new Cell { CellReference = reference, DataType = CellValues.InlineString, InlineString = new InlineString(new Text(text[1..])) });
                            break;
                        case string text:
                            // The text is appended first, so the count less one is its own index
                            // in the table. The same text used twice simply gets two entries.
                            shared.SharedStringTable.Append(new SharedStringItem(new Text(text)));
                            row.Append(new Cell { CellReference = reference, DataType = CellValues.SharedString, CellValue = new CellValue(shared.SharedStringTable.Count() - 1) });
                            break;
                    }
                }
                data.Append(row);
            }
            part.Worksheet = new Worksheet(data);
            var sheets = book.Workbook.Sheets!;
            // The id is worked out before the sheet is added, so the first sheet gets 1 and the
            // second 2.
            sheets.Append(new Sheet { Id = book.GetIdOfPart(part), SheetId = (uint)sheets.Count() + 1, Name = title });
        }
        sheet("Questions", rows);
        sheet("Notes", new[] { new object?[] { "not", "a", "bank" } });
        return path;
    }

    [Fact]
    public void a_spreadsheet_gives_its_first_sheet_by_our_columns_and_a_bad_cell_is_named()
    {
        // The header is capitalised here and in small letters in the bad tables below, and the
        // right answer is "B" in one row and "b" in another: case must not matter. The row without
        // cells is passed over and does not become a question.
        string good = workbook("planets.xlsx",
            new object?[] { "Question", "A", "B", "C", "D", "Right", "Seconds" },
            new object?[] { "Closest to the Sun?", "Venus", "~Mercury", "Mars", null, "B", 15.0 },
            new object?[] { },
            new object?[] { "A mammal in the sea?", "Shark", "Whale", null, null, "b", null });
        QuizBank bank = QuizBank.load(good);
        Assert.Equal("planets", bank.title);
        // The second question has no seconds, which load as null and are compared as 0.
        Assert.Equal(new[] { ("Closest to the Sun?", "Venus|Mercury|Mars", 1, 15.0), ("A mammal in the sea?", "Shark|Whale", 1, 0.0) },
            bank.questions.Select(q => (q.text, string.Join("|", q.answers), q.right, q.seconds ?? 0)));

        (string name, object?[][] rows, string said)[] bad =
        {
            ("gap.xlsx", new[] { new object?[] { "question", "A", "B", "C", "right" }, new object?[] { "Q?", "x", null, "z", "A" } },
                "gap.xlsx, cell C3: question 1 has answer C but no B; fill the answers from A on"),
            ("time.xlsx", new[] { new object?[] { "question", "A", "B", "right", "seconds" }, new object?[] { "Q?", "x", "y", "A", "soon" } },
                "time.xlsx, cell E3: the seconds of question 1 must be a number, not \"soon\""),
            ("column.xlsx", new[] { new object?[] { "question", "A", "B", "right", "colour" } },
                "column.xlsx, cell E2: unknown column \"colour\" (a bank's columns are question, A, B, C, D, right, image, seconds, points, explain)"),
            ("empty.xlsx", Array.Empty<object?[]>(), "empty.xlsx: the sheet \"Questions\" is empty; its first row needs the columns question, A, B, C, D, right"),
        };
        // The tables start in row 2, so the headers are in row 2 and the first question in row 3.
        // In gap.xlsx the missing answer B is the third column, and so the message names the empty
        // cell C3 and not D3, where answer C stands.
        foreach (var (name, rows, said) in bad)
        {
            string path = workbook(name, rows);
            Assert.Equal(said, Assert.Throws<QuizBankException>(() => QuizBank.load(path)).Message.Replace(folder + Path.DirectorySeparatorChar, ""));
        }
        // The beginning of the message is enough here; what follows it is left open.
        string notOne = file("notes.xlsx", "plain text");
        Assert.StartsWith("notes.xlsx: not a spreadsheet that can be read", Assert.Throws<QuizBankException>(() => QuizBank.load(notOne)).Message.Replace(folder + Path.DirectorySeparatorChar, ""));
    }

    // as Moodle exports a course's bank: categories, every question in [html] with its escapes, entities and line breaks, one in [markdown], one the game does not take
    private const string MOODLE = """
        // question: 0  name: Switch category to $course$/top/Default for Geography
        $CATEGORY: $course$/top/Default for Geography


        // question: 41  name: Capital
        // [id:41]
        ::Capital::[html]<p dir\="ltr" style\="text-align\: left;">Which city is the capital of <b>France</b>?</p>{
        	=<p>Paris</p>#<p>Right!</p>
        	~<p>Lyon</p>
        	~<p>Marseille&nbsp;&amp; Nice</p>
        }


        // question: 42  name: Primes
        ::Primes::[html]<p>Which of these are primes?<br>Pick all that are.</p><p>(Think &quot;divisible&quot;.)</p>{
        	~%50%2
        	~%-100%4
        	~%50%3
        	~%-100%9
        }


        // question: 0  name: Switch category to $course$/top/Default for Geography/Rivers
        $CATEGORY: $course$/top/Default for Geography/Rivers


        // question: 43  name: Longest
        ::Longest::[markdown]Which is the **longest** river in [Europe](https\://en.wikipedia.org/wiki/Europe)?{
        	=Volga
        	~Danube
        }


        // question: 44  name: Name one
        ::Name one::[html]<p>Name a river in France.</p>{
        	=Seine
        	=Loire
        }

        """;

    [Fact]
    public void a_moodle_export_gives_plain_texts_with_their_line_breaks_and_names_what_it_left_out()
    {
        string source = file("moodle.gift", MOODLE);
        QuizBank bank = QuizBank.load(source);
        // A <br> and the end of a paragraph each become a line break, tags and markdown signs go,
        // and entities become their characters. Answers 1 and 3 of the primes carry positive
        // weights, which gives the letters "AC".
        Assert.Equal(new[]
        {
            ("Which city is the capital of France?", "Paris|Lyon|Marseille & Nice", "A"),
            ("Which of these are primes?\nPick all that are.\n(Think \"divisible\".)", "2|4|3|9", "AC"),
            ("Which is the longest river in Europe?", "Volga|Danube", "A"),
        }, bank.questions.Select(q => (q.text, string.Join("|", q.answers), q.rightLetters)));
        // This question has two "=" answers and no "~", so it asks for typed text. The category
        // lines do not count as questions, and that makes it number 4.
        Assert.Equal(new[] { "line 35: question 4 is a short-answer question (the game takes multiple-choice and true-false questions)" }, bank.skipped);

        // check and import say each question left out with its line and why; --out - writes the bank alone to standard output
        using (var check = new TamselProcess("check", new[] { "quiz-bank", "check", source }))
        {
            Assert.True(check.waitForExit(TimeSpan.FromSeconds(30)), check.text);
            Assert.True(check.exitCode == 0, check.text);
            Assert.Contains($"{source}, line 35: question 4 is a short-answer question (the game takes multiple-choice and true-false questions): left out", check.text);
        }
        // Standard output must hold nothing but the bank, so the two streams are captured apart
        // and the process is started directly.
        var import = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (string a in new[] { TamselProcess.launcherDll, "quiz-bank", "import", source, "--out", "-" }) import.ArgumentList.Add(a);
        using var run = System.Diagnostics.Process.Start(import)!;
        // The error stream is read in the background while standard output is read to its end.
        // Reading them one after the other could hang both sides once the child had filled the
        // pipe nobody was reading.
        Task<string> errors = run.StandardError.ReadToEndAsync();
        string json = run.StandardOutput.ReadToEnd();
        Assert.True(run.WaitForExit(30_000));
        Assert.True(run.ExitCode == 0, errors.Result);
        // The "-" must be taken as standard output and not as a file name.
        Assert.False(File.Exists(Path.Combine(folder, "-")), "--out - wrote a file named -");
        Assert.Contains("line 35: question 4 is a short-answer question", errors.Result);
        // The JSON is parsed from the captured text; no file named piped.json is ever written.
        QuizBank piped = QuizBank.parse(json, Path.Combine(folder, "piped.json"));
        Assert.Equal(bank.questions.Select(q => (q.text, string.Join("|", q.answers), q.rightLetters)), piped.questions.Select(q => (q.text, string.Join("|", q.answers), q.rightLetters)));
    }

    /// <summary>
    /// The first case fixes an order: tags are removed before entities are decoded, or the
    /// "&lt;b&gt;" that the author wrote as text would vanish as well. Empty paragraphs, comments
    /// and scripts leave no blank line behind. In markdown, the underscore inside a word and the
    /// stars inside backticks stay.
    /// </summary>
    [Theory]
    [InlineData("[html]<p>Tom&nbsp;&amp; Jerry&#39;s &lt;b&gt;</p>", "Tom & Jerry's <b>")]
    [InlineData("[html]one<br>two<BR />three</p><p>four", "one\ntwo\nthree\nfour")]
    [InlineData("[html]<p>a</p>\n<p></p><p>b</p><!-- a note --><script>x()</script>", "a\nb")]
    [InlineData("[html]<ul><li>first</li><li>second</li></ul>", "first\nsecond")]
    [InlineData("[markdown]Use **snake_case** and `2*3*4`, see [the docs](https\\://example.org)", "Use snake_case and 2*3*4, see the docs")]
    [InlineData("[markdown]_Which_ is ~~wrong~~ &amp; <b>right</b>?", "Which is wrong & right?")]
    [InlineData("[plain]<b> stays as written", "<b> stays as written")]
    public void a_gift_text_in_html_or_markdown_reads_as_plain_text(string written, string reads)
    {
        // The answers turn the text into a complete question, and Single also fails if the text
        // were split into several questions or dropped.
        string path = file("one.gift", written + " {=yes ~no}\n");
        Assert.Equal(reads, QuizBank.load(path).questions.Single().text);
    }

    [Fact]
    public void the_game_names_each_question_of_its_bank_left_out_with_its_line_and_why()
    {
        string source = file("moodle.gift", MOODLE);
        using var party = new InProcessParty();
        // The bank is loaded before the scene is built, and the message is expected in the log
        // right after the scene is added, without any question being played.
        party.add(1, QuizGameScene.build, new QuizGameSetup(new QuizSettings { questionsFile = source }, QuizBank.load(source)));
        Assert.Contains($"quiz-game: {source}, line 35: question 4 is a short-answer question (the game takes multiple-choice and true-false questions): left out", party.log);
    }

    [Fact]
    public void a_spreadsheet_with_time_points_and_pictures_keeps_them_all_through_import()
    {
        Directory.CreateDirectory(Path.Combine(folder, "pictures"));
        // The picture has to exist under the path that the sheet names, which is relative to the
        // sheet's own folder.
        File.WriteAllBytes(Path.Combine(folder, "pictures", "flag.png"), Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAwAAAAIAgMAAACwivZiAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAACVBMVEXiPUYmdub////6fY3wAAAAAWJLR0QCZgt8ZAAAAAd0SU1FB+oMGQk2GuhFNNAAAAAOSURBVAjXY2BgDWXAgwEqeALR4I9KzgAAACV0RVh0ZGF0ZTpjcmVhdGUAMjAyNi0xMi0yNVQwOTo1NDoyNiswMDowMB8HeIMAAAAldEVYdGRhdGU6bW9kaWZ5ADIwMjYtMTItMjVUMDk6NTQ6MjYrMDA6MDBuWsA/AAAAAElFTkSuQmCC"));
        // Each row leaves out something different: a fourth answer, points and picture, or the
        // time. "A C" names two right answers with a space between them.
        string sheet = workbook("class 7b.xlsx",
            new object?[] { "Question", "A", "B", "C", "D", "Right", "Seconds", "Points", "Image", "Explain" },
            new object?[] { "Whose flag is this?", "France", "Italy", "Chad", null, "A", 30.0, 2.0, "pictures/flag.png", "Blue, white, red." },
            new object?[] { "Which are primes?", "2", "4", "3", "9", "A C", 12.5, null, null, null },
            new object?[] { "Quick one: 2 + 2?", "4", "5", null, null, "A", null, 3.0, null, null });
        // The target lies one folder deeper than the sheet, so copying the picture's path
        // unchanged would point to the wrong place; it has to gain a "../".
        string target = Path.Combine(folder, "out", "class.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        using (var import = new TamselProcess("import", new[] { "quiz-bank", "import", sheet, "--out", target }))
        {
            Assert.True(import.waitForExit(TimeSpan.FromSeconds(30)), import.text);
            Assert.True(import.exitCode == 0, import.text);
        }
        // the picture is named from where the JSON is, so the bank finds it beside itself
        Assert.Contains("\"image\": \"../pictures/flag.png\"", File.ReadAllText(target));
        // One selector serves both banks, so the fields compared are the same on each side.
        var fields = (QuizBank b) => b.questions.Select(q => (q.text, string.Join("|", q.answers), q.rightLetters, q.seconds, q.pointsFactor, q.image, q.explain));
        QuizBank read = QuizBank.load(sheet), written = QuizBank.load(target);
        Assert.Equal(fields(read), fields(written));
        // Loaded pictures carry their full path, whichever file named them. A row without points
        // has the factor 1, and one without a time has null and not 0.
        Assert.Equal(new (double?, int, string?)[] { (30, 2, Path.Combine(folder, "pictures", "flag.png")), (12.5, 1, null), (null, 3, null) },
            written.questions.Select(q => (q.seconds, q.pointsFactor, q.image)));
    }

    /// <summary>
    /// The folder goes with everything in it, including the files that the commands wrote there.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);
}
