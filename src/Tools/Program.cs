/*
 * Builds the tools' command line and turns a run into an exit code. Run gathers four subcommands
 * under one root command and hands root, arguments and writers to ProgramCommandLine.Run. The
 * build command checks its two folders, calls ContentBuilder and translates the exceptions it
 * expects into ProgramError with an exit code; the three generator commands check a given --root
 * and pass it to their generator. No state lives between runs, since the options are locals of the
 * method that creates their command.
 */
using System.CommandLine;
using Programs;
using Tools.Content;

namespace Tools;

public static class Program
{
    public const string Name = "Tools";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// The writers reach the build command only; ProtoGenerator, for one, writes to Console itself,
    /// so its lines do not arrive at writers passed in here.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = new RootCommand("The content build and the code generators.");
        // One line per tool: a new one adds its command here.
        root.Add(BuildCommand(stdout, stderr));
        root.Add(GenBackendCommand());
        root.Add(GenProtocolCommand());
        root.Add(GenLuaCommand());
        return ProgramCommandLine.Run(root, Name, args, stdout, stderr,
            ExitCodes.OkLine, (ExitCodes.Failed, "failed (e.g. generated files out of date with --check)"), ExitCodes.BadCommandLineLine,
            ExitCodes.FolderUnusableLine, ExitCodes.ContentInvalidLine);
    }

    private static Command BuildCommand(TextWriter stdout, TextWriter stderr)
    {
        var content = new Option<string>("--content") { Description = "the game content to build (holds build.json)", HelpName = "DIR", Required = true };
        var output = new Option<string>("--out") { Description = "where the package and the server tree go", HelpName = "DIR", Required = true };
        var key = new Option<string>("--signing-key") { Description = "PEM file of the catalogue signing key (default: GAMECLIENT_SIGNING_KEY, else a development key)", HelpName = "PEM" };
        // The check answers null to accept a value and a text to refuse it: 1.0.0.0.2 passes when
        // AssetConfigVersion.Decode can read it, and a value it answers null for is quoted back in
        // the message.
        var res = ProgramCommandLine.TextOption("--res-version", "X.X.X.X.X", "resource version in place of build.json's",
            v => Client.Assets.AssetConfigVersion.Decode(v) != null ? null : "needs a five-part version such as 1.0.0.0.2, not '" + v + "'");
        // Arity zero makes this a bare switch: its presence means true, and the word after it is
        // not taken as its value.
        var ifStale = new Option<bool>("--if-stale") { Description = "build only when the output was made from other content", Arity = ArgumentArity.Zero };
        var command = new Command("build", "check the content and build the package and the content server's tree; nothing is written when a check fails")
            { content, output, key, res, ifStale };
        // Values are read back through the same option objects that were added to the command
        // above, so a new option has to be put in both places.
        command.SetAction(r =>
        {
            // Both options are required, so a missing one is a parse error before this action
            // runs; that is what the null-forgiving marks rest on. Full paths make the messages
            // name the real folder when a relative one was typed.
            var contentDir = Path.GetFullPath(r.GetValue(content)!);
            var outDir = Path.GetFullPath(r.GetValue(output)!);
            if (!Directory.Exists(contentDir))
                throw new ProgramError(ExitCodes.FolderUnusable, "--content " + contentDir + (File.Exists(contentDir) ? ": it is a file, not a folder" : ": no such folder"));
            // Unlike --content, an output folder that does not exist yet is accepted; only a file
            // in its place is refused.
            if (File.Exists(outDir)) throw new ProgramError(ExitCodes.FolderUnusable, "--out " + outDir + ": it is a file, not a folder");
            try
            {
                // Staleness is asked for only with --if-stale; without the switch the build runs
                // even when the output is current.
                if (r.GetValue(ifStale) && !ContentBuilder.IsStale(contentDir, outDir))
                {
                    stdout.WriteLine("content is up to date: " + outDir);
                    return ExitCodes.Ok;
                }
                // A --signing-key that was not given goes on as null, so the choice of a default
                // key is not made here.
                var built = ContentBuilder.Build(new ContentBuildOptions { ContentDir = contentDir, OutDir = outDir, SigningKeyPath = r.GetValue(key), ResVersion = r.GetValue(res) });
                stdout.WriteLine("built " + built.BundleIds.Count + " bundles into " + built.PackageDir + " and " + built.ServerVersionDir);
                return ExitCodes.Ok;
            }
            catch (ContentCheckException e)
            {
                foreach (var line in e.Problems) stderr.WriteLine(line);
                // The problems go out one per line first, then this error adds the count and the
                // exit code. Thrown inside a catch block, it is not caught again by the catch
                // blocks below.
                throw new ProgramError(ExitCodes.ContentInvalid, e.Problems.Count + " problem(s) in " + contentDir + "; nothing was written");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The exception's type picks the exit code: a FileNotFoundException is an
                // IOException and ends here as FolderUnusable, while malformed JSON ends below as
                // ContentInvalid. Types named in no catch block leave the action unchanged.
                throw new ProgramError(ExitCodes.FolderUnusable, "content build failed: " + e.Message);
            }
            catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException)
            {
                throw new ProgramError(ExitCodes.ContentInvalid, "content build failed: " + e.Message);
            }
        });
        return command;
    }

    private static Command GenBackendCommand()
    {
        var rootDir = new Option<string>("--root") { Description = "the repository (default: found above the working folder)", HelpName = "DIR" };
        var check = new Option<bool>("--check") { Description = "compare the generated files with the schema and write nothing", Arity = ArgumentArity.Zero };
        var command = new Command("gen-backend", "regenerate the backend records and clients from their schema") { rootDir, check };
        command.SetAction(r => BackendGen.BackendGenerator.Run(SchemaRoot(r.GetValue(rootDir), BackendGen.BackendGenerator.SchemaRelativePath), r.GetValue(check)));
        return command;
    }

    private static Command GenProtocolCommand()
    {
        var rootDir = new Option<string>("--root") { Description = "the repository (default: found above the working folder)", HelpName = "DIR" };
        var check = new Option<bool>("--check") { Description = "compare the generated files with the schema and write nothing", Arity = ArgumentArity.Zero };
        var command = new Command("gen-protocol", "regenerate the game protocol's message classes, codecs, pools and field accessors from its schema") { rootDir, check };
        // A null from SchemaRoot means that --root was not given; ProtoGenerator.Run then searches
        // upwards from the working folder.
        command.SetAction(r => ProtoGen.ProtoGenerator.Run(SchemaRoot(r.GetValue(rootDir), ProtoGen.ProtoGenerator.SchemaRelativePath), r.GetValue(check)));
        return command;
    }

    private static Command GenLuaCommand()
    {
        var rootDir = new Option<string>("--root") { Description = "the repository (default: found above the working folder)", HelpName = "DIR" };
        var check = new Option<bool>("--check") { Description = "compare the generated file with the binding tables and write nothing", Arity = ArgumentArity.Zero };
        var command = new Command("gen-lua", "regenerate the Lua bindings' direct-call invokers from the binding tables") { rootDir, check };
        // This generator works from binding tables and has no schema path to test for, so its root
        // is recognised by the solution file.
        command.SetAction(r => LuaGen.LuaInvokerGenerator.Run(RepositoryRoot(r.GetValue(rootDir)), r.GetValue(check)));
        return command;
    }

    private static string? RepositoryRoot(string? root)
    {
        if (root == null) return null;
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new ProgramError(ExitCodes.FolderUnusable, "--root " + full + ": no such folder");
        // The same marker that ProtoGenerator.FindRoot looks for, but a given root is not searched
        // upwards: a subfolder of the repository is refused.
        if (!File.Exists(Path.Combine(full, "GameClient.slnx")))
            throw new ProgramError(ExitCodes.FolderUnusable, "--root " + full + " is not the repository (GameClient.slnx is missing)");
        return full;
    }

    // A --root that is not the repository is named as such, not met later as a missing file.
    private static string? SchemaRoot(string? root, string schema)
    {
        if (root == null) return null;
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new ProgramError(ExitCodes.FolderUnusable, "--root " + full + ": no such folder");
        // For gen-protocol the file tested is protos/game/luamessage.proto below the given root.
        if (!File.Exists(Path.Combine(full, schema)))
            throw new ProgramError(ExitCodes.FolderUnusable, "--root " + full + " holds no schema (" + schema + " is missing)");
        return full;
    }
}
