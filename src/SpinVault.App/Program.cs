using System.CommandLine;
using SpinVault.App;
using SpinVault.App.Commands;

QuitSignals.StopIgnoringInterrupt();
// The game's own start needs none of the tools' command line.
if (PlayStart.TryPlain(args) is { } plain) return PlayStart.RunPlain(plain);
var root = PlayCommand.CreateRoot();
// Tools. Each command lives in its own file under Commands/.
// (tools registered below)
root.Subcommands.Add(ArtCommand.Create());
root.Subcommands.Add(SaveCommand.Create());
root.Subcommands.Add(TablesCommand.Create());
root.Subcommands.Add(SimulateCommand.Create());
root.Subcommands.Add(WebViewCommand.Create());
root.Subcommands.Add(SdkCommand.Create());
return await root.Parse(args).InvokeAsync();
