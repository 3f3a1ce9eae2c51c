using Programs;

namespace Desktop;

/// <summary>
/// The start's content checks begun on a worker as the process starts, from a first look at the command line (as
/// the JIT profile takes its folder), so that their cold file hashing and JSON reading run beside the command
/// line's parsing instead of after it. The start asks here where it would run a check itself: it gets the worker's
/// outcome when the worker checked the same thing (a refusal is thrown there, in its one line, as before), and runs
/// the check itself otherwise.
/// </summary>
internal static class StartAhead
{
    private sealed record Guess(string What, string ContentDir, string? Source, string? OutDir);

    private static Guess? _guess;
    private static Task<bool>? _stale;
    private static Task[]? _package;

    /// <summary>
    /// Begins the checks the command line points to; once per process, from Main. Even the guess is made on a
    /// worker: it loads the assemblies of the content build and the records, tens of milliseconds of the main
    /// thread's start.
    /// </summary>
    public static void Begin(string[] args)
    {
        _begun = Task.Run(() => BeginOnWorker(args));
    }

    private static Task? _begun;

    // What Begin set, once it has (the start's first question waits for it).
    private static bool Begun()
    {
        if (_begun is null) return false;
        try { _begun.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
        return true;
    }

    private static void BeginOnWorker(string[] args)
    {
        var guess = GuessFrom(args);
        if (guess is null)
        {
            Client.App.StartWarmUp.BeginRecords();
            return;
        }
        _guess = guess;
        // Beside each other: the staleness of a package built from source (its files hashed), the folder, and each
        // record (their reader's first use of each type is most of the cost). A stale package's outcome is dropped:
        // the start builds it and checks it itself.
        if (guess.Source is not null) _stale = Task.Run(() => Tools.Content.ContentBuilder.IsStale(guess.Source, guess.OutDir!));
        _package = new Task[1 + StartChecks.Records.Length];
        _package[0] = Task.Run(() => StartChecks.PackageFolder(guess.What, guess.ContentDir));
        for (int i = 0; i < StartChecks.Records.Length; i++)
        {
            int index = i;
            _package[1 + i] = Task.Run(() => StartChecks.PackageRecord(guess.What, guess.ContentDir, index));
        }
        // The records' warm-up builds the same reading code: after the check, not beside it (which doubles it).
        Task.WhenAll(_package).ContinueWith(static _ => Client.App.StartWarmUp.BeginRecords(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>A check was begun here; the records' warm-up then follows it (or starts when there was none to make).</summary>
    public static bool Checking => _begun is not null;

    /// <summary>Whether the package built from <paramref name="source"/> into <paramref name="outDir"/> is stale.</summary>
    public static bool IsStale(string source, string outDir)
    {
        if (Begun() && _guess is { Source: { } s, OutDir: { } o } && s == source && o == outDir && _stale is { } ahead)
        {
            // a failure there is taken again here, where the start reports it
            try { return ahead.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        return Tools.Content.ContentBuilder.IsStale(source, outDir);
    }

    /// <summary>
    /// As <see cref="StartChecks.Package"/>, taking the worker's outcome when it checked the same package and it was
    /// current: the first refusal in the order the check makes them.
    /// </summary>
    public static void Package(string what, string contentDir)
    {
        if (Begun() && _guess is { } g && g.What == what && g.ContentDir == contentDir && _package is { } ahead && Current())
        {
            try
            {
                foreach (var part in ahead) part.GetAwaiter().GetResult();
                return;
            }
            catch (ProgramError e)
            {
                throw new ProgramError(e.ExitCode, e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // it failed in a way the start reports itself
            }
        }
        StartChecks.Package(what, contentDir);
    }

    // The package checked ahead is the one the start runs: named as it is, or built from source and not stale.
    private static bool Current()
    {
        if (_stale is null) return true;
        try { return !_stale.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }

    // The package the start will check, as RunClient and PreparePackage work it out; null when the command line
    // does not say plainly (an option given twice, help, a scene run): the start then checks by itself.
    private static Guess? GuessFrom(string[] args)
    {
        try
        {
            if (args.Any(a => a is "-h" or "--help" or "-?" or "--version")) return null;
            if (!One(args, "--scene", out var scene) || scene is not null) return null;
            if (!One(args, "--content-dir", out var content) || !One(args, "--source", out var source)) return null;
            if (content is not null) return new Guess("--content-dir", Path.GetFullPath(content), null, null);
            source ??= Program.FindRepositoryContent();
            if (source is null) return new Guess("the package", Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "content")), null, null);
            var sourceFull = Path.GetFullPath(source);
            if (!File.Exists(Path.Combine(sourceFull, "build.json"))) return null;
            var outDir = Path.Combine(Path.GetDirectoryName(sourceFull)!, "build", "content");
            return new Guess("the package", Path.Combine(Path.GetFullPath(outDir), Tools.Content.ContentBuilder.PackageFolder), sourceFull, outDir);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    // The value of an option given at most once as "--x v"; false when it is given more often or in another form.
    private static bool One(string[] args, string name, out string? value)
    {
        value = null;
        int seen = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == name && i + 1 < args.Length) { value = args[++i]; seen++; }
            else if (args[i].StartsWith(name, StringComparison.Ordinal)) return false;
        }
        return seen <= 1;
    }
}
