using System.CommandLine;
using Exam3D.Cli;
using Exam3D.Cli.Commands;
using Exam3D.Cli.View;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Host;

var root = new RootCommand("Exam3D: a 3D viewer of driving-examination cars, with its host client, model tools and local services");
root.Options.Add(CliSettings.SettingsOption);
root.Subcommands.Add(ViewCommand.Build());
root.Subcommands.Add(DemoCommand.Build());
root.Subcommands.Add(HostClientCommand.Build());
root.Subcommands.Add(TraceCommand.Build());
root.Subcommands.Add(PackCommand.Build(AssetBundleUtil.getKey));
root.Subcommands.Add(InspectCommand.Build(AssetBundleUtil.getKey));
root.Subcommands.Add(ContentCommand.Build());
root.Subcommands.Add(ServicesCommand.Build());
root.Subcommands.Add(ExportCommand.Build());
root.Subcommands.Add(ReplayCommand.Build());

// Records without a body begin with "@": never read arguments as response files.
var parse = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
try
{
    CliSettings.Apply(parse);
}
catch (SettingsException e)
{
    Console.Error.WriteLine("exam3d: " + e.Message);
    return 2;
}
return parse.Invoke();
