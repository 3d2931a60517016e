using Updrift.Engine;
using Updrift.Game;

// Saves the models in a tight loop until it is killed. Every model is a function of one counter,
// so whoever reads the files afterwards can tell a whole model from a mixed one.
// Usage: Updrift.SaveCrashChild <data folder> <version code>
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Updrift.SaveCrashChild <data folder> <version code>");
    return 2;
}

Platform.DataFolder = args[0];
Modeler.LoadWithVersionCheck(args[1]);
int n = Modeler.Game.CurrScore;
Console.Out.WriteLine("ready " + n);
Console.Out.Flush();

while (true)
{
    n++;
    SaveCrashModels.Fill(n, Modeler.Game, Modeler.Analytics, Modeler.AB);
    Modeler.SaveAll();
}
