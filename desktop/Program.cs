using CastleKeys.Desktop;

// The desktop game: read the command line, make sure there is a screen to draw on, then run the game loop.
var started = System.Diagnostics.Stopwatch.GetTimestamp();
string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
var root = DesktopCommandLine.Build(options => DesktopGame.Run(options, started), Environment.GetEnvironmentVariable, home);
return root.Parse(args).Invoke();
