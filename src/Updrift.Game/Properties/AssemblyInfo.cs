[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Updrift.Game.Tests")]
