/*
 * Answers the content server's HTTP requests. HandleAsync takes each one in a fixed order: the
 * fault switches, the method check, the version reply, a file of the folder, then the fixed
 * replies, and 404 at the end. ServeFile sends a file in blocks and consults the shared
 * ContentFaults as it goes, so a test can fail, cut or stall a transfer that is already running.
 * The version and update-list replies are built from the chain file, which is read anew for each
 * of them.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace DevServices.Content;

/// <summary>
/// The content server's requests. Files of the content folder are served at "/" and under the
/// probe base "/xqn/" alike, with HEAD (Content-Length) and single byte ranges (206); a few fixed
/// replies answer when the folder has no file of that name:
/// "/xqn/patch/connectcheck.json" (the probe), "/xqn/serverVersion.txt", "/xqn/notice.txt",
/// "/get_vsn" (the version reply) and "/xqn/patch/updatelist.json?from=V" (the versions after V of the
/// patch chain in "patch/chain.txt"). "/_dev/faults" reads and sets the <see cref="ContentFaults"/>.
/// </summary>
public sealed class ContentServer
{
    public const string ProbeBase = "/xqn";
    /// <summary>
    /// Relative to the content folder; one version per line, oldest first, since the last line is
    /// taken as the newest.
    /// </summary>
    public const string ChainFile = "patch/chain.txt";
    /// <summary>
    /// Size of the read buffer, and so also the largest step between two looks at the fault
    /// switches.
    /// </summary>
    const int BlockSize = 16384;
    const int CutGraceMilliseconds = 500;

    readonly string _root;
    readonly ContentServerOptions _options;

    public ContentServer(ContentServerOptions options, ContentFaults faults)
    {
        _options = options;
        // Exactly one trailing separator is kept, because Resolve compares by prefix: with root
        // "/srv/content/" a path in "/srv/content2" does not match.
        _root = Path.GetFullPath(options.Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        Faults = faults;
    }

    /// <summary>
    /// The same object the tests hold; its properties lock, so it may be changed while requests
    /// run.
    /// </summary>
    public ContentFaults Faults { get; }

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        // Tested before the method check, so the switches can be set with a POST as well as a GET.
        // The query is applied first, and the reply then shows the resulting state.
        if (path.StartsWith("/_dev/faults", StringComparison.Ordinal))
        {
            SetFaults(request.Query);
            await Reply(context, 200, "application/json", Faults.Describe());
            return;
        }
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.StatusCode = 405;
            return;
        }
        if (path == "/get_vsn")
        {
            await Reply(context, 200, "application/json", VersionReply());
            return;
        }
        // Both bases lead to the same name: "/xqn/patch/a.json" and "/patch/a.json" give
        // "patch/a.json".
        var relative = path.StartsWith(ProbeBase + "/", StringComparison.Ordinal) ? path[(ProbeBase.Length + 1)..] : path.TrimStart('/');
        var file = Resolve(relative);
        // A file in the folder wins over the fixed reply of the same name below, so a test can
        // override a reply by adding the file.
        if (file != null && File.Exists(file))
        {
            await ServeFile(context, file);
            return;
        }
        switch (relative)
        {
            case "patch/connectcheck.json":
                await Reply(context, 200, "application/json", "{\"status\":\"ok\"}");
                return;
            case "serverVersion.txt":
                await Reply(context, 200, "text/plain; charset=utf-8", _options.ServerVersion);
                return;
            case "notice.txt":
                await Reply(context, 200, "text/plain; charset=utf-8", _options.Notice);
                return;
            case "patch/updatelist.json":
                await Reply(context, 200, "application/json", UpdateListReply(request.Query["from"].ToString()));
                return;
        }
        context.Response.StatusCode = 404;
    }

    /// <summary>The full path of a file inside the folder, or null for anything that would leave it.</summary>
    string? Resolve(string relative)
    {
        // Rejected before any path is built: an empty name, and characters that can act as
        // separators or drive marks on some platforms.
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains(':') || relative.Contains('\0')) return null;
        // An empty part covers "a//b", a trailing slash and a leading slash; Path.Combine would
        // drop the root for a name that starts with a slash.
        foreach (var part in relative.Split('/'))
            if (part is ".." or "." || part.Length == 0) return null;
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        return full.StartsWith(_root, StringComparison.Ordinal) ? full : null;
    }

    async Task ServeFile(HttpContext context, string file)
    {
        var response = context.Response;
        var length = new FileInfo(file).Length;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json"
            : file.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) ? "text/plain; charset=utf-8"
            : "application/octet-stream";
        // HEAD ends here with the length only. TakeHead counts the request and uses up one pending
        // failure, so it must be called once per request.
        if (HttpMethods.IsHead(context.Request.Method))
        {
            if (Faults.TakeHead())
            {
                response.StatusCode = 500;
                return;
            }
            response.ContentLength = length;
            return;
        }

        // The whole file unless a range replaces it. An empty file gives end -1, hence a count of
        // 0 and no pass through the loop.
        long start = 0, end = length - 1;
        var rangeHeader = context.Request.Headers.Range.ToString();
        // Several ranges at once are answered with the whole file, as a server may.
        var ranged = rangeHeader.Length > 0 && !rangeHeader.Contains(',');
        // Counted before the range is judged or ignored, so the counts show what the client asked
        // for, including requests that end in 416.
        Faults.CountGet(ParseStart(rangeHeader), ranged);
        if (ranged && !Faults.IgnoreRange)
        {
            if (!TryRange(rangeHeader, length, out start, out end))
            {
                response.StatusCode = 416;
                // The form for an unsatisfied range: no span, only the file's real length.
                response.Headers.ContentRange = "bytes */" + length;
                return;
            }
            response.StatusCode = 206;
            response.Headers.ContentRange = "bytes " + start + "-" + end + "/" + length;
        }
        // Both ends are inclusive: "bytes=100-199" gives 100 bytes.
        var count = end - start + 1;
        response.ContentLength = count;
        // The wide sharing mode lets another process rewrite or delete the file while it is being
        // sent.
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, BlockSize, useAsync: true);
        stream.Position = start;
        var buffer = new byte[BlockSize];
        var position = start;
        var stop = start + count;
        var aborted = context.RequestAborted;
        var stalled = false;
        while (position < stop && !aborted.IsCancellationRequested)
        {
            // The switches are read per block, so a test may turn them on or off mid-body.
            var drop = Faults.DropAtByte;
            // A body stalls at most once; without this the position would still be at the stall
            // byte after the wait and it would stall again.
            var stall = stalled ? -1 : Faults.StallAtByte;
            // Only a request that starts before the cut is cut: with a drop at 1000, a GET from 0
            // loses its connection there and the resumed GET from 1000 passes. MaxValue stands for
            // no cut.
            var cutAt = drop >= 0 && start < drop ? drop : long.MaxValue;
            var stallAt = stall >= 0 && start < stall ? stall : long.MaxValue;
            if (position >= cutAt)
            {
                await response.Body.FlushAsync(aborted);
                // An abort resets the connection, and a reset throws away what the client has not
                // read yet: give the bytes before the cut time to arrive, so the client holds exactly them.
                try { await Task.Delay(CutGraceMilliseconds, aborted); }
                catch (OperationCanceledException) { }
                // Content-Length has already promised more bytes, so the client sees a broken
                // transfer and not a short file.
                context.Abort();
                return;
            }
            if (position >= stallAt)
            {
                await response.Body.FlushAsync(aborted);
                await Stall(aborted);
                stalled = true;
                continue;
            }
            // Ends the block exactly at the nearest limit: at position 16384 with a cut at 20000,
            // 3616 bytes are read. The checks above guarantee that the result is at least 1.
            var want = (int)Math.Min(Math.Min(buffer.Length, stop - position), Math.Min(cutAt, stallAt) - position);
            var n = await stream.ReadAsync(buffer.AsMemory(0, want), aborted);
            // The file has become shorter than the length measured at the start.
            if (n <= 0) break;
            await response.Body.WriteAsync(buffer.AsMemory(0, n), aborted);
            position += n;
        }
    }

    async Task Stall(CancellationToken aborted)
    {
        // The time limit is read once, but the switch is polled every 20 ms, so setting it to -1
        // or calling Reset releases a waiting body. A client that goes away ends the wait too, and
        // the caller's loop then stops on the same token.
        var limit = Faults.StallMilliseconds;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (Faults.StallAtByte >= 0 && (limit <= 0 || clock.ElapsedMilliseconds < limit))
                await Task.Delay(20, aborted);
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// The start for the statistics only: "bytes=100-" gives 100, while a missing header or the
    /// suffix form "bytes=-5" gives 0.
    /// </summary>
    static long ParseStart(string header)
        => header.StartsWith("bytes=", StringComparison.Ordinal) && long.TryParse(header.AsSpan(6, Math.Max(0, header.IndexOf('-') - 6)), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : 0;

    /// <summary>One range "bytes=a-", "bytes=a-b" or "bytes=-n" within a file of <paramref name="length"/> bytes.</summary>
    internal static bool TryRange(string header, long length, out long start, out long end)
    {
        // Preset to the whole file, so the open form "bytes=a-" needs to change only the start.
        start = 0;
        end = length - 1;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',')) return false;
        var spec = header[6..].Trim();
        var dash = spec.IndexOf('-');
        if (dash < 0) return false;
        var a = spec[..dash];
        var b = spec[(dash + 1)..];
        if (a.Length == 0)
        {
            // The suffix form asks for the last n bytes: "bytes=-500" of a 2000-byte file gives
            // 1500 to 1999, and an n above the length gives the whole file.
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix) || suffix <= 0) return false;
            start = Math.Max(0, length - suffix);
            return length > 0;
        }
        // NumberStyles.None admits digits only, no sign or blanks. A start at or past the end
        // fails, which also covers an empty file.
        if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out start) || start >= length) return false;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var last) || last < start) return false;
            // An end past the file is shortened, not refused: "bytes=100-5000" of 2000 bytes ends
            // at 1999.
            end = Math.Min(last, length - 1);
        }
        return true;
    }

    void SetFaults(IQueryCollection query)
    {
        // Reset comes first, so "?reset&dropAt=100" leaves just the drop switched on. Switches
        // that are absent or not numeric keep their value.
        if (query.ContainsKey("reset")) Faults.Reset();
        if (TryLong(query, "dropAt", out var drop)) Faults.DropAtByte = drop;
        // Clamped before the cast, since a long outside the int range would otherwise wrap to an
        // unrelated number.
        if (TryLong(query, "headFailures", out var heads)) Faults.HeadFailures = (int)Math.Clamp(heads, -1, int.MaxValue);
        if (query.TryGetValue("ignoreRange", out var ignore)) Faults.IgnoreRange = ignore.ToString() is "1" or "true";
        if (TryLong(query, "stallAt", out var stall)) Faults.StallAtByte = stall;
        if (TryLong(query, "stallMs", out var ms)) Faults.StallMilliseconds = (int)Math.Clamp(ms, 0, int.MaxValue);
    }

    static bool TryLong(IQueryCollection query, string key, out long value)
    {
        // A leading sign is allowed because -1 is a meaningful value for several switches.
        value = 0;
        return query.TryGetValue(key, out var text) && long.TryParse(text.ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The versions after <paramref name="from"/> in the chain file; none when it is not in the chain.</summary>
    internal string UpdateListReply(string from)
    {
        var chain = ReadChain();
        // With the chain 1, 2, 3, "from=2" lists only 3. The newest version, an unknown one and an
        // empty one all give an empty list; ReadChain drops blank lines, so an empty text cannot
        // match.
        var at = chain.IndexOf((from ?? "").Trim());
        var after = at < 0 ? new List<string>() : chain.Skip(at + 1).ToList();
        var sb = new StringBuilder("{\"from\":");
        AppendJson(sb, (from ?? "").Trim());
        sb.Append(",\"updateList\":[");
        for (int i = 0; i < after.Count; i++)
        {
            if (i > 0) sb.Append(',');
            AppendJson(sb, after[i]);
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>
    /// Read on each call, so an edited chain takes effect without a restart. Blank lines and lines
    /// starting with "#" are dropped; a missing file or a read error gives an empty chain, and the
    /// server keeps answering.
    /// </summary>
    List<string> ReadChain()
    {
        var file = Path.Combine(_root, ChainFile);
        try
        {
            return File.Exists(file)
                ? File.ReadAllLines(file).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList()
                : new List<string>();
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"devservices: the patch chain {file} cannot be read: {ex.Message}");
            return new List<string>();
        }
    }

    string VersionReply()
    {
        var chain = ReadChain();
        // The last line of the chain is the newest version; an empty chain gives an empty text.
        var hot = chain.Count > 0 ? chain[^1] : "";
        var fields = new (string key, string value)[]
        {
            ("app_version", _options.AppVersion),
            ("client_version", _options.AppVersion),
            ("client_hotversion", hot),
            ("client_forceupdate", "0"),
            ("client_downloadurl", _options.DownloadUrl),
            ("client_underreview_version", ""),
            ("server_version", _options.ServerVersion),
            ("server_forceequal", "0"),
            ("client_specify_forceupdate_version", ""),
        };
        var sb = new StringBuilder("{");
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            AppendJson(sb, fields[i].key);
            sb.Append(':');
            AppendJson(sb, fields[i].value);
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// The serializer adds the quotes and escapes the text, so callers append only the punctuation
    /// between values.
    /// </summary>
    static void AppendJson(StringBuilder sb, string text)
        => sb.Append(System.Text.Json.JsonSerializer.Serialize(text));

    static async Task Reply(HttpContext context, int status, string type, string body)
    {
        // Encoded first because Content-Length counts bytes, not characters. HEAD gets the same
        // headers without the body.
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = type;
        context.Response.ContentLength = bytes.Length;
        if (!HttpMethods.IsHead(context.Request.Method)) await context.Response.Body.WriteAsync(bytes);
    }
}
