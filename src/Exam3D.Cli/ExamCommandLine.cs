/*
 * Turns the program's arguments into a parse result without running any command. Program passes
 * the tree from Build to Parse, then takes errors, settings, log routing and finally the action to
 * invoke from that one result.
 */
using System.CommandLine;
using Exam3D.Cli.Commands;
using Exam3D.Cli.View;

namespace Exam3D.Cli;

/// <summary>The <c>exam3d</c> command tree, and how a command line is read into it.</summary>
public static class ExamCommandLine
{
    /// <summary>
    /// Each command class builds its own subcommand; one that is not added here cannot be chosen on
    /// the command line.
    /// </summary>
    public static RootCommand Build()
    {
        var root = new RootCommand("Exam3D: a 3D viewer of driving-examination cars, with its host client, model tools and local services");
        // These two sit on the root because Program applies settings and routes the log before it
        // invokes any command's action.
        root.Options.Add(CliSettings.SettingsOption);
        root.Options.Add(CliLog.VerboseOption);
        root.Subcommands.Add(ViewCommand.Build());
        root.Subcommands.Add(DemoCommand.Build());
        root.Subcommands.Add(HostClientCommand.Build());
        root.Subcommands.Add(TraceCommand.Build());
        root.Subcommands.Add(PackCommand.Build(CliSettings.ArchiveKey));
        root.Subcommands.Add(InspectCommand.Build(CliSettings.ArchiveKey));
        root.Subcommands.Add(ContentCommand.Build());
        root.Subcommands.Add(ServicesCommand.Build());
        root.Subcommands.Add(ExportCommand.Build());
        root.Subcommands.Add(ReplayCommand.Build());
        root.Subcommands.Add(CheckCommand.Build());
        root.Subcommands.Add(CompareCommand.Build());
        root.Subcommands.Add(NotesCommand.Build());
        // Comes after the last Add, so the tree it receives already holds every subcommand.
        CommandLineErrors.GuardChecks(root);
        return root;
    }

    // Records without a body begin with "@": never read arguments as response files.
    public static ParseResult Parse(RootCommand root, IReadOnlyList<string> args) =>
        root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
}
