using Updrift.Desktop;

StartTrace.Mark("main");

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"Updrift: {e.Message}");
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine(BuildInfo.Text());
    return 0;
}
if (options.WriteIconPath != null)
{
    WindowIcon.Write(options.WriteIconPath);
    return 0;
}

Updrift.Desktop.Audio.DesktopAudio.Enabled = !options.NoAudio;
// What the game makes by code (art, sound) is kept in the data folder's cache from the first start on.
if (options.DataDir != null) Updrift.Engine.Platform.DataFolder = options.DataDir;
Updrift.Engine.DiskCache.Enabled = true;
UpdriftGame.RegisteringServices += Updrift.Desktop.Audio.DesktopAudio.Register;
// The workers start before MonoGame makes the window: the host is made meanwhile.
var start = StartWork.Begin(options, work => UpdriftGame.MakeHost(options, work), (work, host) => UpdriftGame.PrepareFirstDraw(options, work, host));
using var game = new UpdriftGame(options, start);
try
{
    game.Run();
}
catch (Exception e) when (Updrift.Game.ContentFault.Find(e) != null)
{
    return Updrift.Game.ContentFault.Report(e, Console.Error);
}
return game.ExitCode;
