using System.Runtime.CompilerServices;

// The pacing rule and the villain call counts are internal; the tests reach them.
[assembly: InternalsVisibleTo("Updrift.Game.Tests")]
