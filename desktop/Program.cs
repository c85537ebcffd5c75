using CastleKeys.Desktop;

// The desktop game: read the command line, make sure there is a screen to draw on, then run the game loop.
var started = System.Diagnostics.Stopwatch.GetTimestamp();
var home = DesktopPaths.Home(Environment.GetEnvironmentVariable, Account.HomeFolder);
return DesktopCommandLine.Run(args, options => DesktopGame.Run(options, started), Environment.GetEnvironmentVariable, home, Console.Out, Console.Error);
