/*
 * Defines the command line: Root gathers five commands, and each factory method declares its
 * options and attaches an action. When a command is invoked, its action reads the parsed options,
 * turns paths into absolute ones and calls the content library, with live progress bars for build
 * and publish. The action runs inside Guarded or GuardedAsync, which translate the outcome into
 * the process exit code. Expected failures therefore become one red line and exit code 1 instead
 * of a stack trace.
 */
using System.CommandLine;
using Spectre.Console;
using Vemo.Content.Build;
using Vemo.Content.Generation;
using Vemo.Content.Publish;
using Vemo.Content.Serve;

namespace Vemo.Content.Cli;

/// <summary>The declared commands of vemo-content; each hands its options to the library and prints what it wrote.</summary>
internal static class Commands
{
    /// <summary>
    /// A command can be reached only if it is added here.
    /// </summary>
    public static RootCommand Root()
    {
        var root = new RootCommand("Builds, publishes and serves the game's content.");
        root.Subcommands.Add(Build());
        root.Subcommands.Add(Publish());
        root.Subcommands.Add(Keygen());
        root.Subcommands.Add(Serve());
        root.Subcommands.Add(Generate());
        return root;
    }

    private static Command Build()
    {
        // A relative folder, including the default, is resolved against the current directory, so
        // the tool is expected to run from the folder that holds game.
        var source = new Option<DirectoryInfo>("--source") { Description = "The game's source folder (holds Assets/, Lua/, vemo.deploy.json).", DefaultValueFactory = _ => new DirectoryInfo("game") };
        var platform = new Option<string>("--platform") { Description = "Target platform.", Required = true };
        // The parser rejects other names before the action runs. Any name added here must also be
        // understood by PlatformFolders.Parse.
        platform.AcceptOnlyFromAmong("android", "windows", "ios");
        var output = new Option<DirectoryInfo>("--out") { Description = "Output folder; replaced whole when the build succeeds.", Required = true };
        var deploy = new Option<FileInfo?>("--deploy") { Description = "Deployment settings file (default: SOURCE/vemo.deploy.json)." };
        var protos = new Option<DirectoryInfo?>("--protos") { Description = "A folder of .proto files (imports resolved within it) compiled into the descriptor set lua/proto/protos.pb." };
        var command = new Command("build", "Build bundles, scripts and resource lists for one platform.") { source, platform, output, deploy, protos };
        command.SetAction(parse => Guarded(() =>
        {
            // The null-forgiving marks rest on the declarations above: those options are required
            // or have a default. The deploy and protos options may be absent and then pass null on
            // to BuildOptions.
            var options = new BuildOptions(parse.GetValue(source)!.FullName, PlatformFolders.Parse(parse.GetValue(platform)!), parse.GetValue(output)!.FullName, parse.GetValue(deploy)?.FullName, parse.GetValue(protos)?.FullName);
            var result = SpectreProgress.Run(progress => ContentBuilder.Build(options, progress));
            // Paths are escaped because square brackets in a folder name would otherwise be read
            // as markup. The summary below uses WriteLine, which prints its text as it is.
            AnsiConsole.MarkupLine(result.UpToDate ? "[green]up to date[/] {0}" : "[green]built[/] {0}", Markup.Escape(result.PlatformDir));
            AnsiConsole.WriteLine($"files: {result.Files}, bytes: {result.Bytes}, bundles: {result.Bundles} ({result.BundlesRebuilt} rebuilt), scripts: {result.Scripts}, protos: {result.ProtoFiles}{(result.ProtosCompiled ? " (compiled)" : string.Empty)}, time: {result.Elapsed.TotalSeconds:0.00} s");
        }));
        return command;
    }

    private static Command Publish()
    {
        var from = new Option<DirectoryInfo>("--from") { Description = "A build output folder.", Required = true };
        var root = new Option<DirectoryInfo>("--root") { Description = "The update server's root folder.", Required = true };
        var basePath = new Option<string>("--base") { Description = "Base path below the root, as in the update URL.", DefaultValueFactory = _ => "/40" };
        var key = new Option<FileInfo>("--key") { Description = "The signing private key (PEM).", DefaultValueFactory = _ => new FileInfo(SigningKeys.DefaultPrivateKeyPath) };
        var command = new Command("publish", "Lay a build out for the update server and sign its resource lists.") { from, root, basePath, key };
        // As in Build, the work runs to its end under the progress bars and the summary is printed
        // only afterwards, so an error leaves no success line.
        command.SetAction(parse => Guarded(() =>
        {
            var options = new PublishOptions(parse.GetValue(from)!.FullName, parse.GetValue(root)!.FullName, parse.GetValue(basePath)!, parse.GetValue(key)!.FullName);
            var result = SpectreProgress.Run(progress => ContentPublisher.Publish(options, progress));
            foreach (var dir in result.PlatformDirs)
                AnsiConsole.MarkupLine("[green]published[/] {0}", Markup.Escape(dir));
            AnsiConsole.WriteLine($"files: {result.Files}, bytes: {result.Bytes}, time: {result.Elapsed.TotalSeconds:0.00} s");
        }));
        return command;
    }

    private static Command Keygen()
    {
        var output = new Option<FileInfo>("--out") { Description = "Where to write the private key.", DefaultValueFactory = _ => new FileInfo(SigningKeys.DefaultPrivateKeyPath) };
        var force = new Option<bool>("--force") { Description = "Replace an existing key." };
        var deploy = new Option<FileInfo?>("--deploy") { Description = "A deployment settings file whose updateSigningPublicKey is set to the new public key." };
        var command = new Command("keygen", "Create a development key pair for signing resource lists.") { output, force, deploy };
        command.SetAction(parse => Guarded(() =>
        {
            var path = parse.GetValue(output)!.FullName;
            // Generate runs before the settings file is touched, because the public key it returns
            // is what gets written there. If that later write fails, the command reports exit code
            // 1 although the new key has already been made.
            var publicKey = SigningKeys.Generate(path, parse.GetValue(force));
            AnsiConsole.MarkupLine("[green]private key[/] {0} (keep it out of the repository)", Markup.Escape(path));
            // Plain output: the key must stay on one line to be copied into the settings.
            Console.WriteLine("public key: " + publicKey);
            // Without --deploy no settings file is changed, and the printed public key has to be
            // copied by hand.
            if (parse.GetValue(deploy) is { } settingsFile)
            {
                SigningKeys.WritePublicKeyInto(settingsFile.FullName, publicKey);
                AnsiConsole.MarkupLine("[green]updated[/] {0}", Markup.Escape(settingsFile.FullName));
            }
        }));
        return command;
    }

    private static Command Serve()
    {
        var root = new Option<DirectoryInfo>("--root") { Description = "The folder to serve.", Required = true };
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1.", DefaultValueFactory = _ => 9000 };
        var command = new Command("serve", "Serve a published folder on 127.0.0.1 for development.") { root, port };
        // The cancellation token is passed both to the start and to the wait, so Ctrl+C can end
        // either one. Leaving the block disposes the server, and GuardedAsync treats the
        // cancellation as a normal end.
        command.SetAction(async (parse, cancellation) => await GuardedAsync(async () =>
        {
            // Server log lines go through Console and not through markup, so brackets in a line
            // cannot be mistaken for styling.
            await using var server = await ContentServer.StartAsync(parse.GetValue(root)!.FullName, parse.GetValue(port), line => Console.WriteLine(line), cancellation);
            AnsiConsole.MarkupLine("[green]serving[/] {0} at {1} (Ctrl+C stops)", Markup.Escape(parse.GetValue(root)!.FullName), server.BaseAddress);
            await server.WaitForShutdownAsync(cancellation);
        }));
        return command;
    }

    private static Command Generate()
    {
        var game = new Option<DirectoryInfo>("--game") { Description = "The game folder to write into.", DefaultValueFactory = _ => new DirectoryInfo("game") };
        var force = new Option<bool>("--force") { Description = "Also overwrite templates, scripts and settings that exist." };
        var command = new Command("generate", "Write the generated art and sound and the minimal game tree.") { game, force };
        command.SetAction(parse => Guarded(() =>
        {
            foreach (var file in GameGenerator.Generate(parse.GetValue(game)!.FullName, parse.GetValue(force)))
                AnsiConsole.WriteLine("wrote " + file);
        }));
        return command;
    }

    /// <summary>
    /// Runs the work and returns 0, or prints the message and returns 1 for content, file and
    /// access errors. Other exception types pass through, so library code that wants a clean
    /// message must raise one of these three. InvalidDataException, for example, is not an
    /// IOException and would not be caught.
    /// </summary>
    private static int Guarded(Action work)
    {
        try
        {
            work();
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            AnsiConsole.MarkupLine("[red]error:[/] {0}", Markup.Escape(e.Message));
            return 1;
        }
    }

    /// <summary>
    /// The asynchronous twin of Guarded, with one more case: cancellation counts as success, since
    /// stopping the server is how serve normally ends.
    /// </summary>
    private static async Task<int> GuardedAsync(Func<Task> work)
    {
        try
        {
            await work();
            return 0;
        }
        catch (OperationCanceledException)
        {
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            AnsiConsole.MarkupLine("[red]error:[/] {0}", Markup.Escape(e.Message));
            return 1;
        }
    }
}
