using System.Runtime.CompilerServices;

// The audio tests read the music state (current and incoming track) that the game keeps internal.
[assembly: InternalsVisibleTo("Updrift.Game.Tests")]
