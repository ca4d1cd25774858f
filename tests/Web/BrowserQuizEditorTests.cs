/*
 * Drives the question editor's page in Chromium against a QuizEditorServer that the test starts on
 * the loopback address over a bank file in its temporary folder. The first two tests edit or
 * import through the page's own fields and buttons, save, and read the file back with
 * QuizBank.load, so the page, the server's checks and the game's reader must agree; the first also
 * runs the game on that file. The third compares the page's German and Spanish words. Order
 * matters throughout: a test starts the server before it opens the page, and waits for the page's
 * status before it reads what was saved.
 */
using System.Net;
using Microsoft.Playwright;
using Tamsel.QuizEditor;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Web;

/// <summary>
/// The question editor as a teacher uses it, in Chromium at a laptop's size: a bank of five
/// questions written through the page, one with a picture, mistakes shown at their fields and
/// mended, questions moved, copied and dropped, saved; then the game plays the file.
/// </summary>
public class BrowserQuizEditorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a folder.
    /// Banks, their backups, imported files and the pictures folder are written here, and names
    /// such as night.json can stay fixed without clashing.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tamsel-editor-browser").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using variables, the server and the
    /// browser among them, are already disposed. The delete must be recursive, since an uploaded
    /// picture leaves a subfolder and a plain delete fails on a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Adds a question and fills it in; this relies on the add button showing the new question in
    /// the form. The letters in right become the index of their tick box, so "AC" ticks #right0 and
    /// #right2, and an empty string ticks none. An empty answers array leaves the answer fields as
    /// the page made them. It returns without waiting for the check of what was typed, so callers
    /// that expect a mistake go through mistakeAt.
    /// </summary>
    private static async Task write(IPage page, string text, string[] answers, string right)
    {
        await page.ClickAsync("#addButton");
        await page.FillAsync("#text", text);
        for (int i = 0; i < answers.Length; i++) await page.FillAsync($"#answer{i}", answers[i]);
        foreach (char letter in right) await page.CheckAsync($"#right{"ABCD".IndexOf(letter)}");
    }

    /// <summary>
    /// Gives the text of the mistake shown at one field, waiting up to five seconds because the
    /// check's answer comes after the typing. The locator is strict, so two mistakes marked with
    /// the same field fail the wait. Answer fields are named by letter here but by index in the
    /// inputs: the mistake at answerC belongs to #answer2.
    /// </summary>
    private static async Task<string> mistakeAt(IPage page, string field)
    {
        ILocator at = page.Locator($"#form .mistake[data-field={field}]");
        await at.WaitForAsync(new LocatorWaitForOptions { State = WaitForSelectorState.Visible, Timeout = 5000 });
        return await at.InnerTextAsync();
    }

    [SkippableFact]
    public async Task a_bank_of_five_questions_with_a_picture_is_made_in_the_page_saved_and_played()
    {
        // Without Chromium the test counts as skipped, not failed; this works only with
        // SkippableFact, as a plain Fact would report the skip's exception as a failure.
        Skip.IfNot(BrowserPads.available, "no chromium at " + BrowserPads.CHROMIUM);
        string bankFile = Path.Combine(folder, "night.json");
        using var server = new QuizEditorServer(bankFile, IPAddress.Loopback);
        server.start();
        // Declared after the server, so disposed before it: the browser is gone by the time the
        // server stops.
        await using BrowserPads browser = await BrowserPads.start();
        IBrowserContext context = await browser.browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1440, Height = 900 } });
        IPage page = await context.NewPageAsync();
        // The handlers are attached before the first navigation, so errors while the page loads
        // are caught too. They only collect; the list is asserted empty once the work in the page
        // is done, with its entries joined as the failure's message.
        var errors = new List<string>();
        page.PageError += (_, e) => errors.Add(e);
        page.Console += (_, m) => { if (m.Type == "error") errors.Add(m.Text); };
        page.Response += (_, r) => { if (r.Status >= 400) errors.Add($"{r.Status} {r.Url}"); };
        // Playwright dismisses dialogs when nobody listens, which would answer a confirmation with
        // no; accepting them lets such a step go through.
        page.Dialog += (_, d) => d.AcceptAsync();
        await page.GotoAsync(server.url);
        // night.json does not exist yet, so the page opens on its empty state instead of a
        // question's form.
        await page.WaitForSelectorAsync("#empty:not([hidden])");
        Assert.Contains("A new bank", await page.InnerTextAsync("#status"));
        await page.FillAsync("#bankTitle", "Quiz night");

        await write(page, "Where does this tree grow?", new[] { "In a forest", "On the moon", "Under the sea", "In space" }, "");
        // no right answer ticked yet: the server's check says so at the field, in check's words
        Assert.Equal("\"right\" of question 1 is an empty list", await mistakeAt(page, "right"));
        Assert.Contains("⚠", await page.InnerTextAsync("#list li.chosen"));
        await page.CheckAsync("#right0");
        // The mark goes only when the check has run again, so the test waits for it to hide before
        // going on.
        await page.Locator("#form .mistake[data-field=right]").WaitForAsync(new LocatorWaitForOptions { State = WaitForSelectorState.Hidden, Timeout = 5000 });
        await page.SetInputFilesAsync("#pictureFile", Path.Combine(AppContext.BaseDirectory, "assets", "quiz", "pictures", "tree.jpg"));
        await page.WaitForSelectorAsync("#thumb:not([hidden])");
        // The pictures folder takes its name from the bank's file, night.json giving
        // night-pictures, and the picture keeps its own name with ten hex digits added.
        Assert.Matches(@"^night-pictures/tree-[0-9a-f]{10}\.jpg$", await page.InnerTextAsync("#pictureName"));
        await page.FillAsync("#explain", "Trees grow in forests, and in parks.");

        await write(page, "Which are primes?", new[] { "2", "4", "7", "9" }, "AC");
        await write(page, "Bats are birds.", Array.Empty<string>(), "");
        // The button fills in the two answers itself, so ticking #right1 means False is right; the
        // saved file is later expected to hold True|False with B.
        await page.ClickAsync("#trueFalseButton");
        await page.CheckAsync("#right1");
        await write(page, "How many legs has a spider?", new[] { "6", "8", "10" }, "B");
        // One below the lowest allowed value of 3, to bring up the range message. The 30 that
        // follows mends it and is read back from the saved file, with the points factor of 2.
        await page.FillAsync("#seconds", "2");
        Assert.Equal("question 4 gives 2 seconds; it takes 3 to 600", await mistakeAt(page, "seconds"));
        await shot(page, "editor-mistake-at-its-field");
        await page.FillAsync("#seconds", "30");
        await page.SelectOptionAsync("#points", "2");
        // The gap is the mistake: the third answer is empty while the fourth is filled. The spider
        // question above has only three answers and its blank fourth field is accepted.
        await write(page, "The largest ocean?", new[] { "Atlantic", "Pacific", "", "Arctic" }, "B");
        Assert.Equal("answer 3 of question 5 is empty", await mistakeAt(page, "answerC"));
        await page.FillAsync("#answer2", "Indian");

        // a copy of question 2, changed, then dropped again; question 5 moved above 4
        await page.ClickAsync("#list li:nth-child(2) button");
        await page.ClickAsync("#duplicateButton");
        // The copy lands right behind its source and becomes the chosen question, so copying
        // question 2 of 5 shows 3 of 6. The delete that follows therefore drops the copy, not the
        // source.
        Assert.Equal("Question 3 of 6", await page.InnerTextAsync("#formTitle"));
        Assert.Equal("Which are primes?", await page.InputValueAsync("#text"));
        await page.ClickAsync("#deleteButton");
        await page.ClickAsync("#list li:nth-child(5) button");
        await page.ClickAsync("#upButton");
        // The choice follows the moved question: the ocean goes from 5 to 4 and stays in the form.
        // The order is now tree, primes, bats, ocean, spider, which the saved file must match.
        Assert.Equal("Question 4 of 5", await page.InnerTextAsync("#formTitle"));

        // the preview of the picture question, as the big screen and a room's pad show it
        await page.ClickAsync("#list li:nth-child(1) button");
        // An image that failed to load also reports complete, so only a natural width above zero
        // proves that the picture was decoded.
        await page.WaitForFunctionAsync("() => document.getElementById('sPicture').complete && document.getElementById('sPicture').naturalWidth > 0");
        Assert.Equal("Where does this tree grow?", await page.InnerTextAsync("#sText"));
        Assert.True(await page.IsVisibleAsync("#pPicture"));
        await page.ClickAsync("#saveButton");
        await page.WaitForSelectorAsync("#status.saved");
        Assert.Contains("\"Quiz night\", 5 questions", await page.InnerTextAsync("#status"));
        await shot(page, "editor-picture-question");
        await page.CheckAsync("#revealToggle");
        // No player has answered in the preview, so the pad and the big screen show the wording
        // for a question that nobody got.
        Assert.Equal("Time's up – it was A", await page.InnerTextAsync("#pBanner"));
        Assert.Equal("Nobody got it. The answer was A: In a forest", await page.InnerTextAsync("#sAnswered"));
        Assert.Equal("Trees grow in forests, and in parks.", await page.InnerTextAsync("#sNotes"));
        await shot(page, "editor-preview-reveal");
        await page.ClickAsync("#list li:nth-child(2) button");
        await shot(page, "editor-several-right");
        await page.SetViewportSizeAsync(1366, 768); // a smaller laptop
        await page.ClickAsync("#list li:nth-child(5) button");
        await shot(page, "editor-1366x768");
        // Without a screenshot folder shotPath gives null, and the picture goes to the test's own
        // folder, to be deleted with it.
        await page.Locator("#previewPane").ScreenshotAsync(new LocatorScreenshotOptions { Path = shotPath("editor-preview-pane") ?? Path.Combine(folder, "pane.png") });
        Assert.True(errors.Count == 0, string.Join("\n", errors));

        // the game's reader takes the file as the page wrote it
        QuizBank saved = QuizBank.load(bankFile);
        Assert.Equal(new[] { "Where does this tree grow?", "Which are primes?", "Bats are birds.", "The largest ocean?", "How many legs has a spider?" }, saved.questions.Select(q => q.text));
        Assert.Equal(("AC", "True|False", "B"), (saved.questions[1].rightLetters, string.Join("|", saved.questions[2].answers), saved.questions[2].rightLetter));
        Assert.Equal((30.0, 2), (saved.questions[4].seconds, saved.questions[4].pointsFactor));
        Assert.Equal("Atlantic|Pacific|Indian|Arctic", string.Join("|", saved.questions[3].answers));
        // The upload must keep the picture byte for byte. The bank's reader gives the image as a
        // full path, which is why it can be opened directly and compared with the folder below.
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "quiz", "pictures", "tree.jpg")), File.ReadAllBytes(saved.questions[0].image!));
        Assert.StartsWith(Path.Combine(folder, "night-pictures") + Path.DirectorySeparatorChar, saved.questions[0].image);
        Assert.Equal("Trees grow in forests, and in parks.", saved.questions[0].explain);

        // and the game plays it: five questions, from the file
        string temp = Directory.CreateTempSubdirectory("tamsel-editor-game").FullName;
        // Asking for 10 questions from a bank of 5 makes the game print how many it read, which
        // shows that it took this file and found all five.
        using var game = new TamselProcess("quiz-game", new[] { "quiz-game", "--headless", "--seconds", "3", "--local", "93", "--no-web", "--questions", bankFile, "--count", "10" },
            new Dictionary<string, string> { ["TMPDIR"] = temp });
        Assert.True(game.waitForExit(TimeSpan.FromSeconds(60)), game.text);
        Assert.Equal(0, game.exitCode);
        Assert.Contains("quiz-game: 10 questions asked for, the bank has 5: each game asks all 5", game.text);
        Assert.DoesNotContain("cannot be shown", game.text);
    }

    [SkippableFact]
    public async Task an_import_asks_whether_to_add_or_replace_names_what_it_left_out_and_a_bad_file_is_said_with_its_line()
    {
        Skip.IfNot(BrowserPads.available, "no chromium at " + BrowserPads.CHROMIUM);
        string bankFile = Path.Combine(folder, "geo.json");
        File.WriteAllText(bankFile, """{ "title": "Geo", "questions": [ { "question": "Oldest?", "answers": ["Rome", "Oslo"], "right": "A" } ] }""");
        string gift = Path.Combine(folder, "moodle export.gift");
        File.WriteAllText(gift, "::Capital:: Capital of France? {=Paris ~Lyon ~Nice}\n\nHow many continents? {#7}\n\nThe Pacific is the largest ocean.{T}\n");
        string csv = Path.Combine(folder, "class.csv");
        File.WriteAllText(csv, "question,A,B,right\nQ?,x,y,E\n");
        using var server = new QuizEditorServer(bankFile, IPAddress.Loopback);
        server.start();
        await using BrowserPads browser = await BrowserPads.start();
        IPage page = await (await browser.browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1440, Height = 900 } })).NewPageAsync();
        await page.GotoAsync(server.url);
        await page.WaitForSelectorAsync("#form:not([hidden])");
        Assert.Equal("Oldest?", await page.InputValueAsync("#text"));

        await page.SetInputFilesAsync("#importFile", gift);
        await page.WaitForSelectorAsync("#importDialog[open]");
        Assert.Equal("2 questions read; 1 left out:", await page.InnerTextAsync("#importSummary"));
        Assert.StartsWith("moodle export.gift, line 3: question 2 is a numerical question", await page.InnerTextAsync("#importSkipped li"));
        await shot(page, "editor-import");
        await page.ClickAsync("#importAppend");
        // One question was there and two are added. CountAsync reads at once without retrying, so
        // the list has to be redrawn by the time the click returns; the first imported question is
        // then the chosen one.
        Assert.Equal(3, await page.Locator("#list li").CountAsync());
        Assert.Equal("Capital of France?", await page.InputValueAsync("#text"));

        await page.SetInputFilesAsync("#importFile", gift);
        await page.ClickAsync("#importReplace");
        Assert.Equal(2, await page.Locator("#list li").CountAsync());
        // Replacing swaps the questions but keeps the bank's own title.
        Assert.Equal("Geo", await page.InputValueAsync("#bankTitle"));

        await page.SetInputFilesAsync("#importFile", csv);
        // the status may still say the last state for a moment: wait for the file's own words
        await Assertions.Expect(page.Locator("#status.bad")).ToHaveTextAsync("class.csv, line 2: the right answer of question 1 must be letters A to D, not \"E\"");
        // A refused file leaves the list as it was, at the two questions from the import before.
        Assert.Equal(2, await page.Locator("#list li").CountAsync());

        await page.ClickAsync("#saveButton");
        await page.WaitForSelectorAsync("#status.saved");
        Assert.Equal(new[] { "Capital of France?", "The Pacific is the largest ocean." }, QuizBank.load(bankFile).questions.Select(q => q.text));
        // The import replaced "Oldest?", so finding it in the .bak file shows that saving kept the
        // previous bank there.
        Assert.Contains("\"Oldest?\"", File.ReadAllText(bankFile + ".bak"));

        // the editor's command ends with a change unsaved: the page says so and hands the bank over as a file, which a new run imports
        await page.ClickAsync("#list li:nth-child(2) button");
        await page.FillAsync("#text", "The Pacific is the largest and deepest ocean.");
        // Stops the server while the page stays open, so the save below finds nobody to answer.
        // The using declaration disposes the server again at the end, so Dispose must bear a
        // second call.
        server.Dispose();
        await page.ClickAsync("#saveButton");
        await page.WaitForSelectorAsync("#status.bad");
        Assert.StartsWith("The editor is not running", await page.InnerTextAsync("#status"));
        // The wait for the download begins before the click, as one begun afterwards could miss
        // it.
        IDownload download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#downloadButton"));
        Assert.Equal("geo-unsaved.json", download.SuggestedFilename);
        string copy = Path.Combine(folder, "copy.json");
        await download.SaveAsAsync(copy);
        Assert.Equal(new[] { "Capital of France?", "The Pacific is the largest and deepest ocean." }, QuizBank.load(copy).questions.Select(q => q.text));
        // The failed save must leave the bank file at its last saved state: only the downloaded
        // copy has the changed text.
        Assert.Equal(new[] { "Capital of France?", "The Pacific is the largest ocean." }, QuizBank.load(bankFile).questions.Select(q => q.text));
    }

    [SkippableFact]
    public async Task the_page_speaks_german_when_asked_and_spanish_for_a_spanish_browser_with_every_word_of_the_page_in_both()
    {
        Skip.IfNot(BrowserPads.available, "no chromium at " + BrowserPads.CHROMIUM);
        string bankFile = Path.Combine(folder, "abend.json");
        File.WriteAllText(bankFile, """{ "title": "Abend", "questions": [ { "question": "Älteste?", "answers": ["Rom", "Oslo"], "right": "A" } ] }""");
        using var server = new QuizEditorServer(bankFile, IPAddress.Loopback);
        server.start();
        await using BrowserPads browser = await BrowserPads.start();
        var size = new ViewportSize { Width = 1440, Height = 900 };
        IPage page = await (await browser.browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = size, Locale = "en-US" })).NewPageAsync();
        var errors = new List<string>();
        page.PageError += (_, e) => errors.Add(e);
        // The query has to stand before the fragment, so it is spliced in at the #: a URL ending
        // in /#x becomes /?lang=de#x. Added at the end it would be part of the fragment and the
        // page would get no query. A URL without # would make the slice throw.
        int hash = server.url.IndexOf('#');
        await page.GotoAsync(server.url[..hash] + "?lang=de" + server.url[hash..]); // asked for, over the browser's English
        await page.WaitForSelectorAsync("#form:not([hidden])");
        Assert.Equal("de", await page.GetAttributeAsync("html", "lang"));
        Assert.Equal(("Speichern", "+ Frage hinzufügen", "Frage 1 von 1"), (await page.InnerTextAsync("#saveButton"), await page.InnerTextAsync("#addButton"), await page.InnerTextAsync("#formTitle")));
        Assert.Equal("z. B. Wie heißt die Hauptstadt von Frankreich?", await page.GetAttributeAsync("#text", "placeholder"));
        Assert.Equal("Nach oben", await page.GetAttributeAsync("#upButton", "aria-label"));
        Assert.StartsWith("Abend · Tamsel-Quiz-Editor", await page.TitleAsync());
        Assert.EndsWith("geöffnet: 1 Fragen.", await page.InnerTextAsync("#status"));
        Assert.Equal("Wähle deine Antwort", await page.InnerTextAsync("#pBanner")); // the preview in the game's German words
        await page.ClickAsync("#trueFalseButton");
        // The button writes the answers in the page's language. This is not saved, so the Spanish
        // page below still opens the bank as the test wrote it.
        Assert.Equal(("Wahr", "Falsch"), (await page.InputValueAsync("#answer0"), await page.InputValueAsync("#answer1")));
        await BrowserPads.shot(page, "editor-german");

        // every word the page is written with has its German and its Spanish
        string[] untold = await page.EvaluateAsync<string[]>("""
            async () => {
              const html = new DOMParser().parseFromString(await (await fetch('editor.html')).text(), 'text/html');
              const said = [html.title];
              const walker = html.createTreeWalker(html.body, NodeFilter.SHOW_TEXT);
              for (let n = walker.nextNode(); n; n = walker.nextNode()) said.push(n.nodeValue.trim());
              for (const el of html.querySelectorAll('[placeholder], [title], [aria-label]'))
                for (const name of ['placeholder', 'title', 'aria-label']) if (el.hasAttribute(name)) said.push(el.getAttribute(name));
              const words = said.filter(s => /[a-z]{2}/i.test(s) && !['Tamsel Quiz', 'Question 1', 'Quiz'].includes(s));
              return words.filter(w => EditorTexts.de[w] === undefined || EditorTexts.es[w] === undefined);
            }
            """);
        // The script parses a freshly fetched editor.html, since the open page already shows
        // German and its words would not match the tables' keys. It takes the title, the text and
        // three attributes, drops what has no two letters in a row and three names, and returns
        // the words missing from either table.
        Assert.Empty(untold);
        // Also catches a key that only one language has and that does not stand in the page's
        // markup. Both lists are sorted because the comparison heeds order and the tables may list
        // their words differently.
        Assert.Equal(await page.EvaluateAsync<string[]>("() => Object.keys(EditorTexts.de).sort()"), await page.EvaluateAsync<string[]>("() => Object.keys(EditorTexts.es).sort()"));

        // a Spanish browser, asking nothing: the page speaks Spanish
        IPage spanish = await (await browser.browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = size, Locale = "es-ES" })).NewPageAsync();
        await spanish.GotoAsync(server.url);
        await spanish.WaitForSelectorAsync("#form:not([hidden])");
        Assert.Equal(("es", "Guardar", "Pregunta 1 de 1"), (await spanish.GetAttributeAsync("html", "lang"), await spanish.InnerTextAsync("#saveButton"), await spanish.InnerTextAsync("#formTitle")));
        Assert.Empty(errors);
    }

    /// <summary>
    /// The pattern rejects an unset variable and an empty one alike, so null means that no
    /// screenshots are wanted.
    /// </summary>
    private static string? shotPath(string name) =>
        Environment.GetEnvironmentVariable("TAMSEL_SCREENSHOTS") is { Length: > 0 } screenshots ? Path.Combine(screenshots, name + ".png") : null;

    private static Task shot(IPage page, string name) => BrowserPads.shot(page, name);
}
