/*
 * Runs the question editor's HTTP server on the loopback address against a temporary folder and
 * checks its answers together with what it leaves on disk. xUnit makes a new instance for each
 * test case, so each one gets its own folder, bank, server, token and log, and Dispose takes them
 * down. A case builds its call with request, sends it with send, and turns the JSON that comes
 * back into an EditorBank or a list of EditorMistake. QuizBank, the game's own reader, then serves
 * as the measure of what was saved. The last test starts the command as a process of its own
 * instead.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using DocumentFormat.OpenXml;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;
using Tamsel.QuizEditor;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>
/// The question editor's server: it reads and writes a bank as the game's reader and writer do,
/// names every mistake at its field in `quiz-bank check`'s words, keeps pictures it has checked
/// under names of its own, takes imports through the bank's importers, and does nothing for a
/// request without this run's token or from another page.
/// </summary>
public class QuizEditorTests : IDisposable
{
    /// <summary>
    /// Dispose deletes this folder and nothing above it. Tests that put a file in its parent, the
    /// shared temporary directory, have to remove that file themselves.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tamsel-editor").FullName;
    private readonly QuizEditorServer server;
    private readonly HttpClient http = new();
    private readonly List<string> log = new();
    /// <summary>
    /// The stem "night" matters: the server keeps uploaded pictures in "night-pictures" beside this
    /// file, and tests spell out that name as well as "night.json".
    /// </summary>
    private string bankFile => Path.Combine(folder, "night.json");
    /// <summary>
    /// Worked out at each read, because the port is known only from the server, which the
    /// constructor makes.
    /// </summary>
    private string origin => $"http://127.0.0.1:{server.port}";

    /// <summary>A 12 × 8 PNG, as the bank tests use.</summary>
    private static readonly byte[] png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAwAAAAIAgMAAACwivZiAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAACVBMVEXiPUYmdub////6fY3wAAAAAWJLR0QCZgt8ZAAAAAd0SU1FB+oMGQk2GuhFNNAAAAAOSURBVAjXY2BgDWXAgwEqeALR4I9KzgAAACV0RVh0ZGF0ZTpjcmVhdGUAMjAyNi0xMi0yNVQwOTo1NDoyNiswMDowMB8HeIMAAAAldEVYdGRhdGU6bW9kaWZ5ADIwMjYtMTItMjVUMDk6NTQ6MjYrMDA6MDBuWsA/AAAAAElFTkSuQmCC");

    /// <summary>
    /// Tests reach these questions by index and compare the text character for character, so a
    /// change here reaches far. The first sets every field, the second has two right answers and
    /// leaves out picture, seconds, points and explanation, and the third has only two answers.
    /// </summary>
    private const string BANK = """
        { "title": "Night", "questions": [
          { "question": "Where is this tower?", "answers": ["Paris", "Rome", "Oslo", "Bern"], "right": "A", "image": "tower.png", "seconds": 30, "points": 2, "explain": "It is in Paris." },
          { "question": "Which are primes?", "answers": ["2", "4", "7"], "right": ["A", "C"] },
          { "question": "Bats are birds.", "answers": ["True", "False"], "right": "B", "points": 3 }
        ] }
        """;

    public QuizEditorTests()
    {
        // Both files are in place before the server is made, so it opens an existing bank, and the
        // picture named by question 1 is there to be found beside it.
        File.WriteAllBytes(Path.Combine(folder, "tower.png"), png);
        File.WriteAllText(bankFile, BANK);
        server = new QuizEditorServer(bankFile, IPAddress.Loopback, log.Add);
        server.start();
    }

    public void Dispose()
    {
        http.Dispose();
        // The server goes before the folder, so nothing is still serving from the files when they
        // are deleted. The delete is recursive because saves and uploads add a .bak file and a
        // picture folder.
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// By default this is a request as the page sends it, with the run's token and the server's own
    /// origin. "own" stands for that origin, null leaves the header out, and any other text is sent
    /// as it is. Refusal tests change one of these at a time and leave the rest valid.
    /// </summary>
    private HttpRequestMessage request(HttpMethod method, string path, HttpContent? body = null, bool token = true, string? from = "own")
    {
        var r = new HttpRequestMessage(method, $"http://127.0.0.1:{server.port}{path}") { Content = body };
        if (token) r.Headers.Add(QuizEditorServer.TOKEN_HEADER, server.token);
        if (from != null) r.Headers.Add("Origin", from == "own" ? origin : from);
        return r;
    }

    private async Task<(HttpStatusCode status, JsonElement body)> send(HttpRequestMessage r)
    {
        using HttpResponseMessage response = await http.SendAsync(r);
        string text = await response.Content.ReadAsStringAsync();
        // A body that is empty or not JSON gives a default JsonElement, on which GetProperty
        // throws, so callers expecting such an answer look at the status alone. Clone makes the
        // element independent of the JsonDocument it was parsed from.
        return (response.StatusCode, text.Length > 0 && response.Content.Headers.ContentType?.MediaType == "application/json" ? JsonDocument.Parse(text).RootElement.Clone() : default);
    }

    /// <summary>
    /// This is the bank in the page's form, as the API takes it. The form of the file on disk comes
    /// from toBankJson.
    /// </summary>
    private static HttpContent jsonOf(EditorBank bank) => new StringContent(bank.toText(), Encoding.UTF8, "application/json");
    /// <summary>
    /// The neutral content type tells the server nothing about what the bytes are, so a picture's
    /// kind has to come from the bytes themselves.
    /// </summary>
    private static HttpContent bytesOf(byte[] bytes) => new ByteArrayContent(bytes) { Headers = { ContentType = new MediaTypeHeaderValue("application/octet-stream") } };

    /// <summary>
    /// The answer wraps the bank in a "bank" property, beside others such as "exists", so only that
    /// part is read, with the editor's own JSON options.
    /// </summary>
    private async Task<EditorBank> opened()
    {
        (HttpStatusCode status, JsonElement body) = await send(request(HttpMethod.Get, "/api/bank"));
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonSerializer.Deserialize<EditorBank>(body.GetProperty("bank").GetRawText(), EditorBank.JSON)!;
    }

    /// <summary>
    /// Flattens a bank to one line of text per question, so that two banks compare by content and a
    /// failure shows the field that differs. The image is a full path here, so both banks must have
    /// been read for the same folder.
    /// </summary>
    private static string shape(QuizBank bank) => bank.title + "\n" + string.Join("\n", bank.questions.Select(q =>
        $"{q.text}|{string.Join(",", q.answers)}|{q.rightLetters}|{q.image}|{q.seconds}|{q.pointsFactor}|{q.explain}"));

    [Fact]
    public async Task a_bank_loads_into_the_page_and_saves_back_as_the_game_reads_it_keeping_the_last_as_bak()
    {
        EditorBank page = await opened();
        Assert.Equal("Night", page.title);
        // The page gets the picture by its name relative to the bank, "tower.png", where QuizBank
        // gives the full path, and it gets the right answers as a list of letters.
        Assert.Equal(("tower.png", "A C", 3), (page.questions[0].image, string.Join(" ", page.questions[1].right!), page.questions[2].points));

        // saved untouched: the same bank the game reads, in the bank writer's own words
        (HttpStatusCode status, JsonElement body) = await send(request(HttpMethod.Post, "/api/save", jsonOf(page)));
        Assert.Equal(HttpStatusCode.OK, status);
        // The expected bank comes from the constant, not from the file just overwritten. It is
        // parsed under the bank's path so that its picture resolves to the same full path as the
        // saved one.
        QuizBank original = QuizBank.parse(BANK, bankFile), saved = QuizBank.load(bankFile);
        Assert.Equal(shape(original), shape(saved));
        Assert.Equal(original.toJson(folder), File.ReadAllText(bankFile));
        Assert.Equal(saved.summary(), body.GetProperty("summary").GetString());
        // The .bak holds the earlier file's exact text, not a rewritten form of it.
        Assert.Equal(BANK, File.ReadAllText(bankFile + ".bak"));

        // reordered, one dropped, one duplicated and changed: the file says so, and the last save is the .bak
        page.questions.RemoveAt(1);
        // The page held tower, primes, bats. Without index 1 it is tower, bats; reversed it is
        // bats, tower; the copy added next comes third.
        page.questions.Reverse();
        // The spaces around the text and the two blank answer slots are there to be dropped: the
        // file should hold "Copy of the tower" with the answers Paris and Rome only.
        page.questions.Add(new EditorQuestion { question = "  Copy of the tower  ", answers = new() { "Paris", "Rome", "", "" }, right = new() { "A" }, image = "tower.png", seconds = 12.5 });
        Assert.Equal(HttpStatusCode.OK, (await send(request(HttpMethod.Post, "/api/save", jsonOf(page)))).status);
        QuizBank again = QuizBank.load(bankFile);
        Assert.Equal(new[] { "Bats are birds.", "Where is this tower?", "Copy of the tower" }, again.questions.Select(q => q.text));
        Assert.Equal(("Paris,Rome", Path.Combine(folder, "tower.png"), 12.5), (string.Join(",", again.questions[2].answers), again.questions[2].image, again.questions[2].seconds));
        // The .bak goes back one save only: it now holds what the first save wrote, and the
        // hand-written BANK text is gone.
        Assert.Equal(original.toJson(folder), File.ReadAllText(bankFile + ".bak"));
        // No file ending in .saving may be left in the folder once a save is done.
        Assert.Empty(Directory.GetFiles(folder, "*.saving"));
    }

    [Fact]
    public async Task a_file_not_there_is_a_new_bank_written_at_its_first_save()
    {
        string path = Path.Combine(folder, "new", "class 7b.json");
        // Only the folder is made. The bank file itself stays absent, which is the case under
        // test.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A second server runs beside the one from the constructor, with its own port and token.
        // The helper request always addresses the first, so the requests here are built by hand.
        using var fresh = new QuizEditorServer(path, IPAddress.Loopback);
        fresh.start();
        var r = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{fresh.port}/api/bank");
        r.Headers.Add(QuizEditorServer.TOKEN_HEADER, fresh.token);
        (HttpStatusCode status, JsonElement body) = await send(r);
        // An absent file is no error: the bank comes back empty, with the file's name without its
        // extension as the title.
        Assert.Equal((HttpStatusCode.OK, false, "class 7b", 0), (status, body.GetProperty("exists").GetBoolean(), body.GetProperty("bank").GetProperty("title").GetString(), body.GetProperty("bank").GetProperty("questions").GetArrayLength()));
        // Opening the bank must not create it; only the save below does.
        Assert.False(File.Exists(path));

        var bank = new EditorBank { title = "7b", questions = { new EditorQuestion { question = "2 + 2?", answers = new() { "3", "4" }, right = new() { "B" } } } };
        (HttpStatusCode saved, _) = await send(new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{fresh.port}/api/save")
        {
            Content = jsonOf(bank), Headers = { { QuizEditorServer.TOKEN_HEADER, fresh.token }, { "Origin", $"http://127.0.0.1:{fresh.port}" } },
        });
        Assert.Equal(HttpStatusCode.OK, saved);
        // The summary counts by the number of answers: "3" and "4" are two answers, so the
        // question falls under true or false although its texts say neither.
        Assert.Equal("\"7b\", 1 question: 1 with two (true or false)", QuizBank.load(path).summary());
        // There was no earlier file, so there is nothing to keep as a .bak.
        Assert.False(File.Exists(path + ".bak"));
    }

    /// <summary>
    /// Each row gives a label, the method, the path, whether the real token is sent, the origin, an
    /// extra and the expected status. The extra is null, a wrong token to send, or "host:" and a
    /// host name. The last row has both a foreign host and a foreign origin and expects the host's
    /// status, 421 and not 403, so the host has to be judged before the origin.
    /// </summary>
    public static IEnumerable<object[]> requestsRefused() => new[]
    {
        new object[] { "no token", "POST", "/api/save", false, "own", null!, HttpStatusCode.Forbidden },
        new object[] { "another run's token", "POST", "/api/save", false, "own", "0123456789abcdef0123456789abcdef", HttpStatusCode.Forbidden },
        new object[] { "another page's write", "POST", "/api/save", true, "http://evil.example", null!, HttpStatusCode.Forbidden },
        new object[] { "a write that says no origin", "POST", "/api/picture", true, null!, null!, HttpStatusCode.Forbidden },
        new object[] { "a read without the token", "GET", "/api/bank", false, null!, null!, HttpStatusCode.Forbidden },
        new object[] { "a picture without the token", "GET", "/api/picture?name=tower.png", false, null!, null!, HttpStatusCode.Forbidden },
        new object[] { "another host name (DNS rebinding)", "GET", "/", false, null!, "host:evil.example", HttpStatusCode.MisdirectedRequest },
        new object[] { "another host name with the token", "POST", "/api/save", true, "http://evil.example", "host:evil.example", HttpStatusCode.MisdirectedRequest },
    };

    [Theory]
    [MemberData(nameof(requestsRefused))]
    public async Task a_request_without_the_token_from_another_page_or_for_another_host_is_refused_and_changes_nothing(string what, string method, string path, bool token, string? from, string? other, HttpStatusCode expected)
    {
        // This bank has no mistakes in it, so a refusal cannot come from its content, and it
        // differs from BANK, so a save that slipped through would show in the file.
        EditorBank emptied = new() { title = "gone", questions = { new EditorQuestion { question = "q", answers = new() { "a", "b" }, right = new() { "A" } } } };
        HttpRequestMessage r = request(new HttpMethod(method), path, method == "POST" ? (path == "/api/save" ? jsonOf(emptied) : bytesOf(png)) : null, token, from);
        // Only the Host header changes; the connection still goes to the loopback address. "host:"
        // is five characters, so "host:evil.example" becomes "evil.example" with the server's port
        // added.
        if (other?.StartsWith("host:") == true) r.Headers.Host = other[5..] + ":" + server.port;
        else if (other != null) r.Headers.Add(QuizEditorServer.TOKEN_HEADER, other);
        (HttpStatusCode status, _) = await send(r);
        Assert.True(expected == status, $"{what}: {status}");
        Assert.Equal(BANK, File.ReadAllText(bankFile));
        // The picture folder comes into being with the first picture kept, so its absence shows
        // that a refused upload left nothing behind.
        Assert.False(Directory.Exists(server.bank.pictures.folder), what);
        Assert.Contains(log, l => l.StartsWith("quiz-editor: Refused"));

        // and the same request as the page sends it goes through
        (HttpStatusCode good, _) = await send(request(new HttpMethod(method), path, method == "POST" ? (path == "/api/save" ? jsonOf(emptied) : bytesOf(png)) : null));
        // This is the control: the same method, path and body pass with the page's own headers, so
        // the refusal above was due to the headers alone. It needs a new message because an
        // HttpRequestMessage can be sent only once.
        Assert.True(good == HttpStatusCode.OK, $"{what}, sent by the page: {good}");
    }

    [Fact]
    public async Task the_page_and_its_api_are_served_with_a_strict_policy_and_nothing_else_is_served()
    {
        using HttpResponseMessage page = await http.SendAsync(request(HttpMethod.Get, "/", token: false, from: null));
        // The page itself needs neither token nor origin; those guard the API.
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // Single also fails the test if the policy header is sent more than once.
        Assert.Contains("default-src 'self'", page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Contains("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        foreach (string path in new[] { "/../night.json", "/night.json", "/%2e%2e/night.json", "/editor/../../night.json" })
            Assert.Equal(HttpStatusCode.NotFound, (await send(request(HttpMethod.Get, path, token: false, from: null))).status);
    }

    /// <summary>
    /// Each row gives a name, the bytes and a part of the expected reason. The first 40 bytes of a
    /// PNG hold its 8-byte signature and 25-byte header chunk, so the cut file is still known as a
    /// PNG but cannot be read. The rows with a path carry a good picture, so only the name can be
    /// at fault, and a leading dot or a backslash counts as a path too. The last row passes the
    /// size limit by the length of the small picture.
    /// </summary>
    public static IEnumerable<object[]> uploads() => new[]
    {
        new object[] { "notes.png", Encoding.UTF8.GetBytes("a text, not a picture"), "it is not a picture (a PNG or a JPEG)" },
        new object[] { "cut.png", png[..40], "it cannot be read as a PNG" },
        new object[] { "moving.gif", Encoding.ASCII.GetBytes("GIF89a").Concat(new byte[40]).ToArray(), "it is a GIF picture; the big screen shows PNG and JPEG" },
        new object[] { "photo.webp", Encoding.ASCII.GetBytes("RIFF\0\0\0\0WEBPVP8 ").Concat(new byte[40]).ToArray(), "it is a WEBP picture" },
        new object[] { "../../tower.png", png, "is a path; a picture is sent by its file's name alone" },
        new object[] { "..\\tower.png", png, "is a path" },
        new object[] { "/etc/tower.png", png, "is a path" },
        new object[] { ".hidden.png", png, "is a path" },
        new object[] { "big.png", png.Concat(new byte[EditorPictures.MOST_BYTES]).ToArray(), "larger than 5 MB" },
    };

    [Theory]
    [MemberData(nameof(uploads))]
    public async Task an_upload_that_is_not_a_png_or_jpeg_or_comes_with_a_path_is_refused_and_nothing_is_written(string name, byte[] bytes, string why)
    {
        (HttpStatusCode status, JsonElement body) = await send(request(HttpMethod.Post, "/api/picture?name=" + Uri.EscapeDataString(name), bytesOf(bytes)));
        // Either status will do here, since a body over the size limit may be answered with its
        // own code; the reason below tells the cases apart.
        Assert.True(status is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge, $"{name}: {status}");
        Assert.Contains(why, body.GetProperty("problem").GetString());
        Assert.False(Directory.Exists(server.bank.pictures.folder));
        // GetFiles promises no order, so the names are sorted before they are compared.
        Assert.Equal(new[] { "night.json", "tower.png" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        // "../../tower.png" taken from the picture folder would land here: one step up is the
        // bank's folder, two steps its parent.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(folder)!, "tower.png")));
    }

    [Fact]
    public async Task a_picture_is_kept_in_the_banks_folder_under_a_name_the_server_makes_and_a_name_the_page_makes_up_is_no_picture()
    {
        (HttpStatusCode status, JsonElement body) = await send(request(HttpMethod.Post, "/api/picture?name=" + Uri.EscapeDataString("Eiffel Tower (night)!.PNG"), bytesOf(png)));
        Assert.Equal(HttpStatusCode.OK, status);
        string name = body.GetProperty("image").GetString()!;
        // The sent name is put in lower case, each run of other characters becomes one hyphen, and
        // ten hex digits are added: "Eiffel Tower (night)!.PNG" gives "eiffel-tower-night-" plus
        // the digits and ".png". The folder in front makes the name relative to the bank's own
        // folder.
        Assert.Matches(@"^night-pictures/eiffel-tower-night-[0-9a-f]{10}\.png$", name);
        Assert.Equal(png, File.ReadAllBytes(Path.Combine(folder, name)));
        (HttpStatusCode again, JsonElement second) = await send(request(HttpMethod.Post, "/api/picture?name=other.png", bytesOf(png)));
        Assert.Equal(HttpStatusCode.OK, again); // the same bytes under another name: another name, the same check
        // Here the token travels in the query instead of the header, and a read is accepted that
        // way without an origin.
        using (HttpResponseMessage shown = await http.SendAsync(request(HttpMethod.Get, $"/api/picture?name={Uri.EscapeDataString(name)}&token={server.token}", token: false, from: null)))
        {
            Assert.Equal("image/png", shown.Content.Headers.ContentType?.MediaType);
            Assert.Equal(png, await shown.Content.ReadAsByteArrayAsync());
        }

        // a picture the page names that the server never gave or read, though the file is there: refused at its field, nothing saved
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(folder)!, $"outside-{Path.GetFileName(folder)}.png"), png);
        // The file just written lies outside the test's folder, where Dispose does not reach, so
        // the finally block removes it even when an assertion fails. The folder's unique name is
        // part of its name, which keeps parallel runs apart.
        try
        {
            EditorBank page = await opened();
            page.questions[1].image = $"../outside-{Path.GetFileName(folder)}.png";
            page.questions[2].image = name;
            (HttpStatusCode refused, JsonElement said) = await send(request(HttpMethod.Post, "/api/save", jsonOf(page)));
            Assert.Equal(HttpStatusCode.UnprocessableEntity, refused);
            EditorMistake mistake = JsonSerializer.Deserialize<List<EditorMistake>>(said.GetProperty("mistakes").GetRawText(), EditorBank.JSON)!.Single();
            // Mistakes count questions from 1, so index 1 is question 2. Question 3 carries the
            // uploaded picture, and Single above shows that it was not complained of.
            Assert.Equal((2, "image"), (mistake.question, mistake.field));
            Assert.Contains("this bank has no such picture", mistake.problem);
            Assert.Equal(HttpStatusCode.NotFound, (await send(request(HttpMethod.Get, $"/api/picture?name=../outside-{Path.GetFileName(folder)}.png"))).status);
            // One bad field stops the whole save; the good change to question 3 is not written
            // either.
            Assert.Equal(BANK, File.ReadAllText(bankFile));

            page.questions[1].image = null;
            Assert.Equal(HttpStatusCode.OK, (await send(request(HttpMethod.Post, "/api/save", jsonOf(page)))).status);
            Assert.Equal(Path.Combine(folder, name), QuizBank.load(bankFile).questions[2].image);

            // a picture spoilt on disk after it was judged is judged again
            File.WriteAllText(Path.Combine(folder, name), "spoilt");
            (_, JsonElement checkedAgain) = await send(request(HttpMethod.Post, "/api/check", jsonOf(page)));
            // The save above accepted this very picture, so a verdict remembered from then would
            // give an empty list and Single would throw.
            EditorMistake spoilt = JsonSerializer.Deserialize<List<EditorMistake>>(checkedAgain.GetProperty("mistakes").GetRawText(), EditorBank.JSON)!.Single();
            Assert.Equal((3, "image", $"the picture of question 3, \"{name}\": it is not a PNG or a JPEG"), (spoilt.question, spoilt.field, spoilt.problem));
        }
        finally
        {
            File.Delete(Path.Combine(Path.GetDirectoryName(folder)!, $"outside-{Path.GetFileName(folder)}.png"));
        }
    }

    /// <summary>
    /// Makes a new question at each call, because the tests change what they get. The blank fourth
    /// slot is deliberate: an unused slot at the end is no mistake, and the question counts as
    /// having three answers, A to C.
    /// </summary>
    private static EditorQuestion good() => new() { question = "Q?", answers = new() { "x", "y", "z", "" }, right = new() { "A" } };

    /// <summary>
    /// Each row spoils a good question in one way and gives the field and words expected. Where the
    /// blank stands decides the field: "x", "", "z" has a gap before a filled slot, so answerB is
    /// named, while "x" followed only by blanks shrinks to one answer, which is a mistake of the
    /// answers as a whole.
    /// </summary>
    public static IEnumerable<object[]> mistakesByField() => new[]
    {
        new object[] { new Action<EditorQuestion>(q => q.question = "   "), "text", "the text of question 2 is empty" },
        new object[] { new Action<EditorQuestion>(q => q.answers = new() { "x", "", "z", "" }), "answerB", "answer 2 of question 2 is empty" },
        new object[] { new Action<EditorQuestion>(q => q.answers = new() { "x", "", "", "" }), "answers", "question 2 has 1 answer; it needs two to four (A to D)" },
        new object[] { new Action<EditorQuestion>(q => q.right = new()), "right", "\"right\" of question 2 is an empty list" },
        new object[] { new Action<EditorQuestion>(q => q.right = new() { "D" }), "right", "question 2 says D is right, but it has only 3 answers (A to C)" },
        new object[] { new Action<EditorQuestion>(q => q.right = new() { "A", "B", "C" }), "right", "every answer of question 2 is right; leave at least one wrong" },
        new object[] { new Action<EditorQuestion>(q => q.seconds = 2), "seconds", "question 2 gives 2 seconds; it takes 3 to 600" },
        new object[] { new Action<EditorQuestion>(q => q.points = 4), "points", "question 2 gives points 4; it takes 1, 2 (double) or 3 (triple)" },
        new object[] { new Action<EditorQuestion>(q => q.image = "nowhere.png"), "image", "the picture of question 2, \"nowhere.png\": this bank has no such picture; upload it again" },
    };

    [Theory]
    [MemberData(nameof(mistakesByField))]
    public async Task a_mistake_is_named_at_its_question_and_field_in_the_words_of_quiz_bank_check(Action<EditorQuestion> spoil, string field, string problem)
    {
        // The spoilt question stands between two good ones, so a wrong position or a mistake
        // carried over to a neighbour would show.
        var bank = new EditorBank { questions = { good(), good(), good() } };
        spoil(bank.questions[1]);
        (HttpStatusCode status, JsonElement body) = await send(request(HttpMethod.Post, "/api/check", jsonOf(bank)));
        // A check that finds mistakes still answers 200 and lists them in the body; a save with
        // mistakes is what answers 422.
        Assert.Equal(HttpStatusCode.OK, status);
        var mistakes = JsonSerializer.Deserialize<List<EditorMistake>>(body.GetProperty("mistakes").GetRawText(), EditorBank.JSON)!;
        Assert.Equal(new EditorMistake(2, field, problem), mistakes.Single());
        if (field == "image") return; // a name the server does not know is the editor's own word: the game would look for the file
        // `quiz-bank check` of the same bank as a file says the same
        File.WriteAllBytes(Path.Combine(folder, "same.json"), bank.toBankJson());
        // The game's reader reports by throwing, with one problem in the exception, so a row may
        // spoil only one thing for the two wordings to be comparable.
        var e = Assert.Throws<QuizBankException>(() => QuizBank.load(Path.Combine(folder, "same.json")));
        Assert.Equal(problem, e.problem);
    }

    [Fact]
    public async Task every_mistake_of_a_question_is_named_not_only_the_first_and_a_bank_without_questions_is_not_saved()
    {
        var bank = new EditorBank { questions = { good(), new EditorQuestion { question = "", answers = new() { "only" }, right = new(), seconds = 1000, points = 0 } } };
        (_, JsonElement body) = await send(request(HttpMethod.Post, "/api/check", jsonOf(bank)));
        var mistakes = JsonSerializer.Deserialize<List<EditorMistake>>(body.GetProperty("mistakes").GetRawText(), EditorBank.JSON)!;
        // The order is part of what is tested: text, answers, right, seconds, points.
        Assert.Equal(new[] { "text", "answers", "right", "seconds", "points" }, mistakes.Select(m => m.field));
        Assert.All(mistakes, m => Assert.Equal(2, m.question));

        (_, body) = await send(request(HttpMethod.Post, "/api/check", jsonOf(new EditorBank { title = "T", questions = { good() } })));
        Assert.Equal(0, body.GetProperty("mistakes").GetArrayLength());

        (_, body) = await send(request(HttpMethod.Post, "/api/save", jsonOf(new EditorBank { title = "T" })));
        Assert.Equal("the \"questions\" list is empty", body.GetProperty("mistakes")[0].GetProperty("problem").GetString());
        Assert.Equal(BANK, File.ReadAllText(bankFile));
    }

    private const string GIFT = """
        ::Capital:: What is the capital of France? {
            =Paris#Right!
            ~Lyon
        }

        How many continents are there? {#7}

        The Pacific is the largest ocean.{T}
        """;

    /// <summary>
    /// Each row gives the file name, its bytes, how many questions are read, and the start of the
    /// line about what was left out, or null when nothing is. The spreadsheet holds its numbers as
    /// text, so "15" and "2" must still come out as seconds and points.
    /// </summary>
    public static IEnumerable<object[]> imports() => new[]
    {
        new object[] { "geo.gift", Encoding.UTF8.GetBytes(GIFT), 2, "geo.gift, line 6: question 2 is a numerical question" },
        new object[] { "planets.txt", Encoding.UTF8.GetBytes("Closest to the Sun?\nA. Venus\nB. Mercury\nANSWER: B\n"), 1, null! },
        new object[] { "table.csv", Encoding.UTF8.GetBytes("question,A,B,right,seconds,points,image\nWhere?,Paris,Rome,A,15,2,tower.png\n"), 1, null! },
        new object[] { "sheet.xlsx", sheet(new[] { "question", "A", "B", "C", "right", "seconds", "points" }, new[] { "Closest?", "Venus", "Mercury", "Mars", "B", "15", "2" }), 1, null! },
    };

    [Theory]
    [MemberData(nameof(imports))]
    public async Task gift_aiken_csv_and_a_spreadsheet_are_imported_by_the_banks_importers_with_what_they_leave_out(string name, byte[] bytes, int count, string? skipped)
    {
        (HttpStatusCode status, JsonElement body) = await send(request(HttpMethod.Post, "/api/import?name=" + name, bytesOf(bytes)));
        Assert.Equal(HttpStatusCode.OK, status);
        EditorBank read = JsonSerializer.Deserialize<EditorBank>(body.GetProperty("bank").GetRawText(), EditorBank.JSON)!;
        Assert.Equal(count, read.questions.Count);
        string?[] left = body.GetProperty("skipped").EnumerateArray().Select(s => s.GetString()).ToArray();
        // Only the start and end of the message are fixed; the importer's explanation between them
        // may change freely.
        if (skipped == null) Assert.Empty(left);
        else Assert.True(left.Single()!.StartsWith(skipped) && left.Single()!.EndsWith(": left out"), left.Single());
        Assert.Empty(await mistakesOf(read)); // what an importer took, the editor takes
        if (name == "table.csv") Assert.Equal(("tower.png", 15.0, 2), (read.questions[0].image, read.questions[0].seconds, read.questions[0].points)); // a picture beside the bank, found there
        if (name == "sheet.xlsx") Assert.Equal(("B", 15.0, 2), (string.Join(" ", read.questions[0].right!), read.questions[0].seconds, read.questions[0].points));
        if (name == "geo.gift") Assert.Equal("What is the capital of France?", read.questions[0].question);
    }

    /// <summary>
    /// Asks the server to check a bank without saving it. The list is empty when the bank has no
    /// mistakes.
    /// </summary>
    private async Task<List<EditorMistake>> mistakesOf(EditorBank bank)
    {
        (_, JsonElement body) = await send(request(HttpMethod.Post, "/api/check", jsonOf(bank)));
        return JsonSerializer.Deserialize<List<EditorMistake>>(body.GetProperty("mistakes").GetRawText(), EditorBank.JSON)!;
    }

    [Theory]
    [InlineData("bad.csv", "question,A,B,right\nQ?,x,y,E\n", "bad.csv, line 2: the right answer of question 1 must be letters A to D, not \"E\"")]
    [InlineData("notes.doc", "just words", "notes.doc: reads as none of the banks taken")]
    [InlineData("../geo.gift", "Q? {=a ~b}", "../geo.gift: a bank is sent by its file's name alone, not a path")]
    [InlineData("far.csv", "question,A,B,right,image\nQ?,x,y,A,../tower-far.png\n", "far.csv, line 2: the picture of question 1, \"../tower-far.png\", is not in the bank's folder")]
    public async Task a_bad_import_is_said_as_the_importer_says_it_with_the_name_it_was_sent_by(string name, string text, string said)
    {
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(folder)!, "tower-far.png"), png); // a picture there is, outside the bank's folder
        (HttpStatusCode status, JsonElement body) = await send(request(HttpMethod.Post, "/api/import?name=" + Uri.EscapeDataString(name), bytesOf(Encoding.UTF8.GetBytes(text))));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.StartsWith(said, body.GetProperty("problem").GetString());
        // The message has to use the name the file was sent by, and must not show where the server
        // keeps its files.
        Assert.DoesNotContain(folder, body.GetProperty("problem").GetString());
        // Being named in a refused import does not make a picture available, even though the file
        // exists.
        Assert.Equal(HttpStatusCode.NotFound, (await send(request(HttpMethod.Get, "/api/picture?name=../tower-far.png"))).status);
        File.Delete(Path.Combine(Path.GetDirectoryName(folder)!, "tower-far.png"));
    }

    /// <summary>A spreadsheet of one sheet, every cell an inline text.</summary>
    private static byte[] sheet(params string[][] rows)
    {
        using var stream = new MemoryStream();
        using (var document = SpreadsheetDocument.Create(stream, SpreadsheetDocumentType.Workbook))
        {
            WorkbookPart book = document.AddWorkbookPart();
            book.Workbook = new Workbook(new Sheets());
            var part = book.AddNewPart<WorksheetPart>();
            var data = new SheetData();
            for (int r = 0; r < rows.Length; r++)
            {
                var row = new Row { RowIndex = (uint)(r + 1) };
                // The column letter is counted on from 'A', so column 2 of row 0 is "C1". This
                // holds for up to 26 columns, enough for these tables.
                for (int c = 0; c < rows[r].Length; c++)
                    row.Append(new Cell { CellReference = $"{(char)('A' + c)}{r + 1}", DataType = CellValues.InlineString, InlineString = new InlineString(new Text(rows[r][c])) });
                data.Append(row);
            }
            part.Worksheet = new Worksheet(data);
            // The sheet entry points to its part by relationship id; without it the workbook would
            // list no sheet to read.
            book.Workbook.Sheets!.Append(new Sheet { Id = book.GetIdOfPart(part), SheetId = 1, Name = "Questions" });
        }
        // The bytes are taken only after the inner using block has closed the document, since the
        // package is completed in the stream at that point.
        return stream.ToArray();
    }

    [Fact]
    public void the_command_refuses_a_file_that_is_not_our_json_or_not_a_bank_and_serves_a_new_one()
    {
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{ \"questions\": [ { \"question\": \"q\" } ] }");
        // geo.gift is never created here, yet it is refused while the absent fresh.json below is
        // served, so the file's ending decides. broken.json is valid JSON and fails only as a
        // bank.
        foreach ((string file, string said) in new[] { ("geo.gift", "the editor writes banks in our JSON"), ("broken.json", "question 1 has no \"answers\"") })
        {
            using var refused = new TamselProcess("editor", new[] { "quiz-editor", Path.Combine(folder, file), "--seconds", "5" });
            Assert.True(refused.waitForExit(TimeSpan.FromSeconds(30)));
            Assert.Equal(2, refused.exitCode);
            Assert.Contains(said, refused.text);
        }
        using var served = new TamselProcess("editor", new[] { "quiz-editor", Path.Combine(folder, "fresh.json"), "--seconds", "20" });
        // The process runs on its own, so the test waits for the line with the address before it
        // connects; the output so far is shown if that line never comes.
        Assert.True(served.waitForLine(l => l.StartsWith("Open http://127.0.0.1:"), TimeSpan.FromSeconds(30)), served.text);
        Assert.Contains("fresh.json (new)", served.text);
        // The line reads "Open", a space and the address, so the second word is the URL. The token
        // follows its "#", a part that HTTP clients do not send, so the page is fetched below
        // without it.
        string url = served.text.Split('\n').First(l => l.StartsWith("Open ")).Split(' ')[1];
        using HttpResponseMessage page = http.GetAsync(url).Result;
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var r = new HttpRequestMessage(HttpMethod.Get, url.Split('#')[0] + "api/bank");
        r.Headers.Add(QuizEditorServer.TOKEN_HEADER, url.Split('#')[1]);
        // A read with the token passes without an Origin header; a write without one is refused.
        Assert.Equal(HttpStatusCode.OK, http.Send(r).StatusCode);
    }
}
