#:project ../tests/Gloomvale.Testing/Gloomvale.Testing.csproj
#pragma warning disable RS0030 // a command's own entry point talks to the console

// A bad network between two game processes on 127.0.0.1; see FaultyRelay for the options.
return Gloomvale.Testing.Net.FaultyRelayCommand.Run(args, System.Console.Out, System.Console.In);
