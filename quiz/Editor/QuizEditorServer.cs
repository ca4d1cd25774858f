using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tamsel.Samples.QuizGame;
using Tamsel.Web;

namespace Tamsel.QuizEditor;

/// <summary>
/// The question editor's web server, on the host's own machine: its pages, and an API under
/// "/api/" that reads, checks and saves one bank file and takes pictures and imports for it.
/// Every API request carries the run's token (the page has it from the address the command
/// printed, after the "#", which a browser never sends on); a write also comes from the editor's
/// own origin. So another page open in the same browser can neither read the bank nor change it,
/// and a name that resolves here from elsewhere (DNS rebinding) gets nothing, as with the pads.
/// </summary>
public sealed class QuizEditorServer : IDisposable
{
    public const string TOKEN_HEADER = "X-Editor-Token";
    /// <summary>The largest upload: a spreadsheet of a few hundred questions fits with room.</summary>
    public const int MOST_IMPORT_BYTES = 10 * 1024 * 1024, MOST_BANK_BYTES = 4 * 1024 * 1024;

    public readonly EditorBankFile bank;
    public readonly string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
    private readonly IPAddress address;
    private readonly string pagesFolder;
    private readonly Action<string> log;
    private Dictionary<string, (byte[] body, string type)> pages = new();
    private WebHosts hosts = null!;
    private WebApplication? server;

    /// <summary>Where the page is, with the token after the "#": the address the host opens.</summary>
    public string url { get; private set; } = "";
    public int port { get; private set; }

    public QuizEditorServer(string bankFile, IPAddress address, Action<string>? log = null, string? pagesFolder = null)
    {
        bank = new EditorBankFile(bankFile);
        this.address = address;
        this.log = log ?? (_ => { });
        this.pagesFolder = pagesFolder ?? Path.Combine(AppContext.BaseDirectory, "editor");
    }

    /// <summary>Serves at the address and <paramref name="port"/> (0: one the system picks); throws IOException when the port is taken.</summary>
    public void start(int port = 0)
    {
        try { bank.load(); } // the bank's pictures are known before the page asks for one
        catch (QuizBankException) { } // said when the page asks for the bank
        pages = Directory.GetFiles(pagesFolder).Select(f => (name: "/" + Path.GetFileName(f), file: f, type: Path.GetExtension(f) switch
        {
            ".html" => "text/html; charset=utf-8",
            ".css" => "text/css; charset=utf-8",
            ".js" => "text/javascript; charset=utf-8",
            ".svg" => "image/svg+xml",
            _ => "",
        })).Where(p => p.type != "").ToDictionary(p => p.name, p => (File.ReadAllBytes(p.file), p.type), StringComparer.Ordinal);
        string shown = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        bool everywhere = address.Equals(IPAddress.Any);
        hosts = new WebHosts(everywhere ? null : address.ToString(), shown, IPAddress.IsLoopback(address) ? new[] { "localhost" } : Array.Empty<string>());
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(address, port);
            k.Limits.MaxRequestBodySize = MOST_IMPORT_BYTES;
            k.Limits.MaxConcurrentConnections = 32; // one host's browser, with room
        });
        WebApplication app = builder.Build();
        app.Use(guard);
        app.MapGet("/api/bank", (Func<HttpContext, Task>)opened);
        app.MapPost("/api/check", (Func<HttpContext, Task>)check);
        app.MapPost("/api/save", (Func<HttpContext, Task>)save);
        app.MapPost("/api/picture", (Func<HttpContext, Task>)addPicture);
        app.MapGet("/api/picture", (Func<HttpContext, Task>)picture);
        app.MapPost("/api/import", (Func<HttpContext, Task>)import);
        app.MapMethods("/{**path}", new[] { HttpMethods.Get, HttpMethods.Head }, (Func<HttpContext, Task>)page);
        app.StartAsync().GetAwaiter().GetResult();
        server = app;
        this.port = app.Urls.Select(u => new Uri(u).Port).First();
        url = $"http://{shown}:{this.port}/#{token}";
    }

    public void Dispose()
    {
        WebApplication? app = server;
        server = null;
        if (app == null) return;
        try { app.StopAsync().Wait(TimeSpan.FromSeconds(3)); } catch (AggregateException) { }
        app.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
    }

    /// <summary>The bank as the file holds it now; a file that stopped being a bank (edited by hand meanwhile) is said as the reader says it.</summary>
    private Task opened(HttpContext context)
    {
        try
        {
            return json(context, 200, new { file = bank.path, exists = bank.exists, pictures = bank.pictures.folder, bank = bank.load() });
        }
        catch (QuizBankException e)
        {
            return problem(context, StatusCodes.Status409Conflict, e.Message);
        }
    }

    /// <summary>Our host names only; the API only with the token; a write only from the editor's own page.</summary>
    private Task guard(HttpContext context, RequestDelegate next)
    {
        HttpRequest r = context.Request;
        if (!hosts.allows(r.Headers.Host)) return refuse(context, StatusCodes.Status421MisdirectedRequest, $"Refused a request for another host ({r.Headers.Host})");
        if (!r.Path.StartsWithSegments("/api")) return next(context);
        string? given = r.Headers[TOKEN_HEADER].FirstOrDefault() ?? (HttpMethods.IsGet(r.Method) ? r.Query["token"].FirstOrDefault() : null);
        if (given == null || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(given), Encoding.ASCII.GetBytes(token)))
            return refuse(context, StatusCodes.Status403Forbidden, $"Refused {r.Method} {r.Path} without this run's token");
        if (!HttpMethods.IsGet(r.Method) && !HttpMethods.IsHead(r.Method)
            && !string.Equals(r.Headers.Origin.FirstOrDefault(), $"{r.Scheme}://{r.Host}", StringComparison.OrdinalIgnoreCase))
            return refuse(context, StatusCodes.Status403Forbidden, $"Refused {r.Method} {r.Path} from another page ({r.Headers.Origin})");
        context.Response.Headers.CacheControl = "no-store";
        return next(context);
    }

    private Task refuse(HttpContext context, int status, string why)
    {
        log($"quiz-editor: {why}");
        context.Response.StatusCode = status;
        return Task.CompletedTask;
    }

    private async Task page(HttpContext context)
    {
        string path = context.Request.Path.Value is null or "/" ? "/editor.html" : context.Request.Path.Value;
        if (!pages.TryGetValue(path, out var found))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        IHeaderDictionary h = context.Response.Headers;
        h.CacheControl = "no-cache";
        h.XContentTypeOptions = "nosniff";
        h["Referrer-Policy"] = "no-referrer";
        h.ContentSecurityPolicy = "default-src 'self'; img-src 'self'; connect-src 'self'; form-action 'none'; base-uri 'none'; frame-ancestors 'none'";
        context.Response.ContentType = found.type;
        await context.Response.Body.WriteAsync(found.body);
    }

    private static Task json(HttpContext context, int status, object body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.Body.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(body, EditorBank.JSON)).AsTask();
    }

    private static Task problem(HttpContext context, int status, string why) => json(context, status, new { problem = why });

    /// <summary>The request's body, or null (and the answer sent) when it is larger than <paramref name="most"/>.</summary>
    private static async Task<byte[]?> body(HttpContext context, int most, string what)
    {
        if (context.Request.ContentLength > most)
        {
            await problem(context, StatusCodes.Status413PayloadTooLarge, $"{what} is larger than {most / 1024 / 1024} MB");
            return null;
        }
        using var into = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            into.Write(buffer, 0, read);
            if (into.Length > most)
            {
                await problem(context, StatusCodes.Status413PayloadTooLarge, $"{what} is larger than {most / 1024 / 1024} MB");
                return null;
            }
        }
        return into.ToArray();
    }

    private async Task<EditorBank?> sentBank(HttpContext context)
    {
        if (await body(context, MOST_BANK_BYTES, "the bank") is not { } bytes) return null;
        try
        {
            return EditorBank.read(bytes);
        }
        catch (InvalidDataException e)
        {
            await problem(context, StatusCodes.Status400BadRequest, e.Message);
            return null;
        }
    }

    private async Task check(HttpContext context)
    {
        if (await sentBank(context) is not { } sent) return;
        await json(context, 200, new { mistakes = bank.check(sent) }); // what the bank holds is said at a save, which reads every picture
    }

    private async Task save(HttpContext context)
    {
        if (await sentBank(context) is not { } sent) return;
        try
        {
            (string? summary, List<EditorMistake> mistakes) = bank.save(sent);
            if (summary != null) log($"quiz-editor: saved {bank.path}: {summary}");
            await json(context, mistakes.Count == 0 ? 200 : 422, new { mistakes, summary, file = bank.path });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"quiz-editor: {bank.path} cannot be written: {e.Message}");
            await problem(context, StatusCodes.Status500InternalServerError, $"{bank.path} cannot be written ({e.Message})");
        }
    }

    private async Task addPicture(HttpContext context)
    {
        if (await body(context, EditorPictures.MOST_BYTES, "the picture") is not { } bytes) return;
        string? name = context.Request.Query["name"].FirstOrDefault();
        try
        {
            (string? kept, string? why) = bank.pictures.add(bytes, name);
            if (kept == null) await problem(context, StatusCodes.Status400BadRequest, $"{name ?? "the picture"}: {why}");
            else await json(context, 200, new { image = kept });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await problem(context, StatusCodes.Status500InternalServerError, $"{bank.pictures.folder} cannot be written ({e.Message})");
        }
    }

    private async Task picture(HttpContext context)
    {
        if (context.Request.Query["name"].FirstOrDefault() is not { } name || bank.pictures.find(name) is not { } file)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        byte[] bytes;
        try { bytes = await File.ReadAllBytesAsync(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (EditorPictures.kindOf(bytes) is not { } kind)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = EditorPictures.typeOf(kind);
        context.Response.Headers.XContentTypeOptions = "nosniff";
        await context.Response.Body.WriteAsync(bytes);
    }

    private async Task import(HttpContext context)
    {
        if (await body(context, MOST_IMPORT_BYTES, "the file") is not { } bytes) return;
        string name = context.Request.Query["name"].FirstOrDefault() ?? "";
        try
        {
            (EditorBank read, IReadOnlyList<string> skipped) = bank.import(bytes, name);
            await json(context, 200, new { bank = read, skipped = skipped.Select(s => $"{name}, {s}: left out").ToList() });
        }
        catch (QuizBankException e)
        {
            await problem(context, StatusCodes.Status400BadRequest, e.Message);
        }
    }
}
